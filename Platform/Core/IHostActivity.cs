namespace Platform;

/// <summary>
/// The host activity the bridge talks to. A call names a method and passes strings and string
/// arrays; the host answers later, if at all, through <see cref="HostActivity.Reply"/>.
/// </summary>
public interface IHostActivity
{
    /// <summary>Each argument is a string, a string array, or null.</summary>
    void Call(string methodName, params object?[] args);
}
