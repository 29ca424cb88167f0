namespace Platform.Tests.Architecture.Fixture;

/// <summary>Upper half of the layer check's fixture: it calls down.</summary>
public static class Roof
{
    public static int Ridge => 3;

    public static int Rise() => Ridge - Floor.Height();
}
