namespace Platform;

/// <summary>A part file could not be written: a local failure, not one of the network.</summary>
internal sealed class PartWriteException(string path, Exception inner)
    : IOException($"The part file '{path}' could not be written: {inner.Message}", inner)
{
    public bool IsDiskFull => DiskSpace.IsFull(InnerException!);
}
