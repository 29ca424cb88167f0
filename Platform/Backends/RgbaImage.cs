namespace Platform.Backends;

/// <summary>Pixels as the backend decodes and reads them back: 4 bytes a pixel (red, green, blue, alpha), rows from the top.</summary>
internal readonly record struct RgbaImage(int Width, int Height, byte[] Pixels);
