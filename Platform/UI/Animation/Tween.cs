using System.Collections;

namespace Platform.UI;

/// <summary>
/// A value moved from where it is to an end value over a time, once per frame on the main
/// thread, as a stepped task of the component it belongs to (so it ends with that component).
/// </summary>
public sealed class Tween
{
    private readonly Component _host;
    private Coroutine? _task;
    private Action? _completed;

    private Tween(Component host) => _host = host;

    /// <summary>True while the value is still moving.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True once the end value was reached (not after <see cref="Kill"/>).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>
    /// Moves a value linearly from its current value to <paramref name="end"/> over
    /// <paramref name="seconds"/>. On a component that is not live the end value is set at once.
    /// </summary>
    public static Tween To(Component host, Func<float> getter, Action<float> setter, float end, float seconds)
    {
        var tween = new Tween(host);
        if (seconds <= 0 || !host.IsActiveAndEnabled)
        {
            setter(end);
            tween.Complete();
            return tween;
        }
        tween.IsPlaying = true;
        tween._task = host.StartCoroutine(tween.Run(getter(), end, seconds, setter));
        return tween;
    }

    /// <summary>Stops the tween where it is; its completion action does not run.</summary>
    public void Kill()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        _host.StopCoroutine(_task);
    }

    /// <summary>Runs <paramref name="action"/> when the tween reaches its end (at once if it already has).</summary>
    public Tween OnComplete(Action action)
    {
        if (IsComplete) action();
        else _completed += action;
        return this;
    }

    private IEnumerator Run(float start, float end, float seconds, Action<float> setter)
    {
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            setter(start + (end - start) * (elapsed / seconds));
            yield return null;
            elapsed += Time.DeltaTime;
        }
        setter(end);
        IsPlaying = false;
        Complete();
    }

    private void Complete()
    {
        IsComplete = true;
        var completed = _completed;
        _completed = null;
        completed?.Invoke();
    }
}
