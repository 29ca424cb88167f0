namespace Platform;

/// <summary>
/// Something loaded from a bundle or from the built-in resources. Destroying an asset frees
/// what it holds; a destroyed asset stays a valid object but is empty.
/// </summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name;

    public string Name { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Frees the asset's content; later calls do nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroy();
    }

    protected virtual void OnDestroy()
    {
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({GetType().Name})";
}
