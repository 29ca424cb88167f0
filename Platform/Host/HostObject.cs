namespace Platform;

/// <summary>A handle of a host activity, held by the code that calls it.</summary>
public sealed class HostObject
{
    private readonly IHostActivity _activity;

    /// <summary>A handle of <paramref name="activity"/>.</summary>
    public HostObject(IHostActivity activity) => _activity = activity ?? throw new ArgumentNullException(nameof(activity));

    /// <summary>Calls a method of the held activity; see <see cref="HostActivity.Call(string, object?[])"/> for the arguments and failures.</summary>
    public bool Call(string methodName, params object?[] args) => HostActivity.Call(_activity, methodName, args);
}
