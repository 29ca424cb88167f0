namespace Platform.Tests.Architecture.SpreadFixture;

/// <summary>A partial type whose two files lie in two folders (the other half is in Right/).</summary>
public static partial class Beam
{
    public static int Left => 1;
}
