namespace Platform.UI;

/// <summary>A list of actions that take the control's new value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    /// <summary>Adds a listener; one added twice is called twice.</summary>
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    /// <summary>Removes one registration of the listener.</summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();
    /// <summary>How many listeners are registered.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Calls every listener with <paramref name="value"/> in the order added; one that throws is logged and the others still run.</summary>
    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
