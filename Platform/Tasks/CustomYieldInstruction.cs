namespace Platform;

/// <summary>A wait that the engine tests once per frame until <see cref="KeepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction
{
    /// <summary>True while the task that yielded this wait must stay suspended; tested once per frame.</summary>
    public abstract bool KeepWaiting { get; }
}
