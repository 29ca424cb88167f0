namespace Platform.Tests.Architecture.Fixture;

/// <summary>Lower half of the layer check's fixture: it calls up, from a lambda.</summary>
public static class Floor
{
    public static Func<int> Height { get; } = () => Roof.Ridge - 1;
}
