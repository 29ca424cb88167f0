namespace SampleMetadata;

/// <summary>Generic instantiations the sample's game code uses, whose metadata this module carries.</summary>
public static class GenericInstances
{
    public static readonly Type[] Types = [typeof(List<int>), typeof(Dictionary<string, float>), typeof(ValueTuple<int, string>)];
}
