namespace Ostrel.Tests.Network.Connections;

/// <summary>Polls for a condition; the limit only stops a hung test, it never measures speed.</summary>
internal static class Wait
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public static void Until(Func<bool> condition, string what, Action? eachPass = null, TimeSpan? limit = null)
    {
        DateTime giveUp = DateTime.UtcNow + (limit ?? Limit);
        while (!condition())
        {
            if (DateTime.UtcNow > giveUp)
            {
                throw new TimeoutException("Gave up waiting for: " + what);
            }

            eachPass?.Invoke();
            Thread.Sleep(2);
        }
    }
}
