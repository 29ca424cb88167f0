namespace TestSupport;

/// <summary>One call made to a host activity, as recorded.</summary>
public sealed record HostCall(string MethodName, IReadOnlyList<object?> Args)
{
    public string? StringArg(int index) => Args[index] as string;

    public string[]? ArrayArg(int index) => Args[index] as string[];
}
