namespace LaunchArt.Art;

/// <summary>A small fixed-sequence random source, so that every run paints the same pictures.</summary>
public sealed class Seeded(uint seed)
{
    private uint _state = seed;

    public float Next()
    {
        _state = _state * 1664525 + 1013904223;
        return (_state >> 8) / (float)(1 << 24);
    }

    public float Range(float min, float max) => min + (max - min) * Next();
}
