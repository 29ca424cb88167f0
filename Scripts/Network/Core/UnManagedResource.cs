namespace Ostrel;

/// <summary>
/// Base class for objects holding resources outside the managed heap. Subclasses release them in
/// <see cref="Dispose(bool)"/>, which runs exactly once: with true from <see cref="Dispose()"/>,
/// or with false from the finaliser when the object was never disposed.
/// </summary>
public class UnManagedResource : IDisposable
{
    private int m_disposed;

    /// <inheritdoc/>
    ~UnManagedResource()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) == 0) Dispose(false);
    }

    /// <summary>Runs <see cref="Dispose(bool)"/> with true unless it ran before; an override must call this base.</summary>
    public virtual void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) == 0) Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <param name="disposing">True when called from <see cref="Dispose()"/>: managed parts may be released too.</param>
    protected virtual void Dispose(bool disposing)
    {
    }
}
