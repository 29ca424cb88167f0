namespace Platform;

/// <summary>
/// A handle of a class on the host side, named as the host knows it. The player class's static
/// field <see cref="CurrentActivityField"/> is the host activity the engine runs in.
/// </summary>
public sealed class HostClass
{
    /// <summary>The engine's player class on the host.</summary>
    public const string PlayerClassName = "com.ostrel.player.Player";

    /// <summary>The player class's static field that holds the host activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>A handle of the host class <paramref name="className"/>.</summary>
    public HostClass(string className)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        ClassName = className;
    }

    /// <summary>The class's name on the host.</summary>
    public string ClassName { get; }

    /// <summary>
    /// Reads a static object field. Only the player class's current activity is known on this
    /// platform: the running engine's host activity, or null when none is installed.
    /// </summary>
    public HostObject? GetStatic(string fieldName)
    {
        if (ClassName != PlayerClassName || fieldName != CurrentActivityField)
        {
            Log.Error($"Host class {ClassName} has no static field {fieldName}.");
            return null;
        }
        var activity = HostActivity.Current;
        return activity is null ? null : new HostObject(activity);
    }
}
