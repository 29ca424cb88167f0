namespace Platform;

/// <summary>The bridge between the main thread and the host activity.</summary>
public static class HostActivity
{
    /// <summary>The running engine's host activity; none until the program installs one.</summary>
    public static IHostActivity? Current
    {
        get => Engine.CurrentOrNull?.HostActivity;
        set => Engine.Current.HostActivity = value;
    }

    /// <summary>
    /// Calls a host method. Without a host activity the call fails with a logged error and
    /// returns false; an argument other than a string or string array is refused. A string
    /// array is always one argument, also when it is the only one.
    /// </summary>
    public static bool Call(string methodName, params object?[] args) => Call(Current, methodName, args);

    internal static bool Call(IHostActivity? host, string methodName, object?[] args)
    {
        args = AsArgumentList(args);
        foreach (var arg in args)
        {
            if (arg is not (null or string or string[]))
                throw new ArgumentException($"Host call {methodName}: arguments are strings or string arrays, not {arg.GetType().Name}.", nameof(args));
        }

        if (host is null)
        {
            Log.Error($"Host call {methodName} failed: no host activity.");
            return false;
        }
        try
        {
            host.Call(methodName, args);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Host call {methodName} failed: {e}");
            return false;
        }
    }

    /// <summary>
    /// C# hands a lone <c>null</c> or a lone string array over as the argument list itself; the
    /// caller meant one argument (a missing string, an array of strings).
    /// </summary>
    private static object?[] AsArgumentList(object?[]? args) =>
        args is null ? [null] : args.GetType() == typeof(object[]) ? args : [args];

    /// <summary>
    /// The host's answer: the message <paramref name="methodName"/> with one string goes to the
    /// scene object named <paramref name="objectName"/> on the main thread, between frames.
    /// Safe to call from any thread.
    /// </summary>
    public static void Reply(string objectName, string methodName, string? value) =>
        MainThread.Post(() => SceneObject.SendMessage(objectName, methodName, value));
}
