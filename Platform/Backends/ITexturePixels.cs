namespace Platform.Backends;

/// <summary>
/// Pixels the backend draws as a texture (RGBA, rows from the top). It keeps its GPU copy in
/// <see cref="DeviceCopy"/> and refreshes it when <see cref="Revision"/> changes.
/// </summary>
internal interface ITexturePixels
{
    int Width { get; }

    int Height { get; }

    byte[] Pixels { get; }

    int Revision { get; }

    IDisposable? DeviceCopy { get; set; }
}
