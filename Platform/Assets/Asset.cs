namespace Platform;

/// <summary>
/// Something loaded from a bundle or from the built-in resources. Destroying an asset frees
/// what it holds; a destroyed asset stays a valid object but is empty.
/// </summary>
public abstract class Asset
{
    /// <summary>An asset of that name.</summary>
    protected Asset(string name) => Name = name;

    /// <summary>The asset's name (its path in the bundle or resources).</summary>
    public string Name { get; set; }

    /// <summary>True once <see cref="Destroy"/> was called.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Frees the asset's content; later calls do nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroy();
    }

    /// <summary>Frees what the asset holds; called once, by <see cref="Destroy"/>.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({GetType().Name})";
}
