namespace Platform;

/// <summary>An asynchronous asset load from a bundle.</summary>
public sealed class BundleAssetOperation : AsyncOperation
{
    private bool _done;

    internal BundleAssetOperation()
    {
    }

    /// <summary>The asset once done; null when it could not be loaded (the error is logged).</summary>
    public Asset? Asset { get; private set; }

    /// <inheritdoc/>
    public override bool IsDone => _done;

    /// <inheritdoc/>
    public override float Progress => _done ? 1f : 0f;

    internal void Finish(Asset? asset)
    {
        Asset = asset;
        _done = true;
        RaiseCompleted();
    }
}
