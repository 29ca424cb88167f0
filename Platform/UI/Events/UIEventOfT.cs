/*
 * Calls its listeners in the order they were added, passing each the same value. Invoke walks a
 * copy of the list, so a listener may add or remove listeners; the change counts from the next
 * Invoke.
 */
namespace Platform.UI;

/// <summary>A list of actions that take the control's new value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
