namespace Platform;

/// <summary>
/// Resumes the task once the engine's clock has advanced by <see cref="Seconds"/>. The object
/// holds no state of its own, so one instance can be yielded again and again.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>How far the engine's clock must advance.</summary>
    public float Seconds { get; } = seconds;
}
