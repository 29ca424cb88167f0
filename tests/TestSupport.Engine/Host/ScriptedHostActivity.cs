using Platform;

namespace TestSupport;

/// <summary>
/// A host activity for tests: records every call and answers with the scripted replies.
/// </summary>
public sealed class ScriptedHostActivity : IHostActivity
{
    private readonly List<HostCall> _calls = [];
    private readonly Dictionary<string, Action<HostCall>> _scripts = [];

    public IReadOnlyList<HostCall> Calls => _calls.ToArray();

    /// <summary>Raised for every call as it is recorded, before its script runs.</summary>
    public event Action<HostCall>? Recorded;

    /// <summary>Runs <paramref name="script"/> whenever <paramref name="methodName"/> is called (replacing an earlier script).</summary>
    public ScriptedHostActivity When(string methodName, Action<HostCall> script)
    {
        _scripts[methodName] = script;
        return this;
    }

    public void Call(string methodName, params object?[] args)
    {
        var call = new HostCall(methodName, args.ToArray());
        _calls.Add(call);
        Recorded?.Invoke(call);
        if (_scripts.TryGetValue(methodName, out var script)) script(call);
    }
}
