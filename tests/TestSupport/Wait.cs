namespace TestSupport;

/// <summary>Polls for a condition; the limit only stops a hung test, it never measures speed.</summary>
public static class Wait
{
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private static readonly TimeSpan DefaultPause = TimeSpan.FromMilliseconds(2);

    /// <summary>
    /// Polls on this thread, running <paramref name="eachPass"/> between tries and pausing
    /// <paramref name="pause"/> after each (2 ms by default; zero only yields the processor).
    /// </summary>
    public static void Until(Func<bool> condition, string what, Action? eachPass = null, TimeSpan? limit = null, TimeSpan? pause = null)
    {
        DateTime giveUp = DateTime.UtcNow + (limit ?? Limit);
        while (!condition())
        {
            if (DateTime.UtcNow > giveUp)
            {
                throw new TimeoutException("Gave up waiting for: " + what);
            }

            eachPass?.Invoke();
            Thread.Sleep(pause ?? DefaultPause);
        }
    }

    /// <summary>Polls without holding a thread between tries.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        DateTime giveUp = DateTime.UtcNow + (limit ?? Limit);
        while (!condition())
        {
            if (DateTime.UtcNow > giveUp)
            {
                throw new TimeoutException("Gave up waiting for: " + what);
            }

            await Task.Delay(1);
        }
    }
}
