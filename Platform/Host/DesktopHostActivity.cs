namespace Platform;

/// <summary>
/// The host activity of the desktop players. For now it logs each call (method name and the
/// number of arguments: arguments can carry payment data) and answers nothing.
/// </summary>
public sealed class DesktopHostActivity : IHostActivity
{
    public void Call(string methodName, params object?[] args) =>
        Log.Info($"DesktopHostActivity: {methodName} ({args.Length} argument{(args.Length == 1 ? "" : "s")}), not handled on the desktop yet.");
}
