using Platform;

/// <summary>
/// The update's limits and signing key, from the package's deployment settings when a check
/// starts (a value of 0 or less takes the default), all on one clock.
/// </summary>
internal sealed class UpdateSettings
{
    private const int DefaultStallSeconds = 30;
    private const int DefaultMaxConcurrentDownloads = 8;
    private const int DefaultMaxServerFileBytes = 32 * 1024 * 1024;
    private const int MaxSignatureBytes = 64 * 1024;

    /// <summary>The public key the bundle list and the patch list are signed for; empty when lists are checked by hash only.</summary>
    public string BundleListPublicKey { get; private init; } = "";

    /// <summary>Bundle requests in flight at once.</summary>
    public int MaxConcurrentDownloads { get; private init; } = DefaultMaxConcurrentDownloads;

    /// <summary>The stall and rate limits of each bundle or patch transfer.</summary>
    public DownloadLimits DownloadLimits { get; private init; } = new();

    /// <summary>The limits of a server file other than a bundle (pointer, version, lists, manifest).</summary>
    public RequestLimits ServerFileLimits { get; private init; } = new(DefaultStallSeconds, DefaultMaxServerFileBytes, TimeProvider.System);

    /// <summary>The limits of a list's signature file.</summary>
    public RequestLimits SignatureLimits => ServerFileLimits with { MaxBytes = MaxSignatureBytes };

    public static UpdateSettings From(DeploymentSettings settings, TimeProvider clock)
    {
        var stallSeconds = settings.UpdateStallSeconds > 0 ? settings.UpdateStallSeconds : DefaultStallSeconds;
        return new UpdateSettings
        {
            BundleListPublicKey = settings.BundleListPublicKey ?? "",
            MaxConcurrentDownloads = settings.MaxConcurrentDownloads > 0 ? settings.MaxConcurrentDownloads : DefaultMaxConcurrentDownloads,
            DownloadLimits = new DownloadLimits
            {
                StallTime = TimeSpan.FromSeconds(stallSeconds),
                MinBytesPerSecond = Math.Max(0, settings.UpdateMinBytesPerSecond),
                RateWindow = TimeSpan.FromSeconds(settings.UpdateRateWindowSeconds > 0 ? settings.UpdateRateWindowSeconds : DefaultStallSeconds),
                TimeProvider = clock,
            },
            ServerFileLimits = new RequestLimits(stallSeconds,
                settings.UpdateMaxServerFileBytes > 0 ? settings.UpdateMaxServerFileBytes : DefaultMaxServerFileBytes, clock),
        };
    }
}
