/*
 * Steps a fake clock by hand to check both limits of the driver's frame time, reading two long
 * frames directly and a short one from a second thread, since that call blocks until the clock
 * moves.
 */
using Microsoft.Extensions.Time.Testing;
using Platform;

namespace Launcher.Tests;

/// <summary>The headless launcher's frames on a clock the test moves.</summary>
public sealed class RealClockDriverTests
{
    private static readonly TimeSpan Sixtieth = TimeSpan.FromSeconds(1.0 / 60);

    [Fact]
    public void A_frame_lasts_what_the_clock_says_at_least_a_sixtieth_of_a_second_and_counts_at_most_a_quarter()
    {
        var clock = new FakeTimeProvider();
        var driver = new RealClockDriver(clock);
        using var engine = new Engine(driver);

        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0.25f, driver.NextFrameSeconds());
        // 20 ms lies between the limits of about 16.7 ms and 250 ms, so it is returned unchanged.
        clock.Advance(TimeSpan.FromMilliseconds(20));
        Assert.Equal(0.02f, driver.NextFrameSeconds(), 1e-6f);

        var seconds = float.NaN;
        var frame = new Thread(() => seconds = driver.NextFrameSeconds());
        frame.Start();
        // Blocked: the frame waits on the clock.
        Wait.Until(() => frame.ThreadState.HasFlag(ThreadState.WaitSleepJoin), "the frame's wait");
        // One millisecond short of the minimum must leave the thread blocked; the next millisecond
        // releases it.
        clock.Advance(Sixtieth - TimeSpan.FromMilliseconds(1));
        Assert.False(frame.Join(50));
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(frame.Join(Wait.Limit));

        Assert.Equal((float)Sixtieth.TotalSeconds, seconds, 1e-6f);
    }
}
