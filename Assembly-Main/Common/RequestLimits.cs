using Platform;

/// <summary>
/// How long a request may receive nothing and how many body bytes it may bring before it
/// counts as failed, on which clock: no server answer holds the launch for ever or fills the memory.
/// </summary>
internal readonly record struct RequestLimits(int StallSeconds, long MaxBytes, TimeProvider Clock)
{
    /// <summary>The configuration and notice limits of the deployment settings; a value of 0 or less takes the default.</summary>
    public static RequestLimits ForConfiguration(DeploymentSettings settings)
    {
        var defaults = new DeploymentSettings();
        return new RequestLimits(
            settings.ConfigStallSeconds > 0 ? settings.ConfigStallSeconds : defaults.ConfigStallSeconds,
            settings.ConfigMaxBytes > 0 ? settings.ConfigMaxBytes : defaults.ConfigMaxBytes,
            TimeProvider.System);
    }

    public void ApplyTo(WebRequest request)
    {
        request.StallSeconds = StallSeconds;
        request.MaxBodyBytes = MaxBytes;
        request.TimeProvider = Clock;
    }
}
