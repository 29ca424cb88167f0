using Microsoft.Extensions.Time.Testing;
using Platform;

namespace Launcher.Tests;

/// <summary>The headless launcher's frames on a clock the test moves.</summary>
public sealed class RealClockDriverTests
{
    private static readonly TimeSpan Sixtieth = TimeSpan.FromSeconds(1.0 / 60);

    [Fact]
    public async Task A_frame_lasts_what_the_clock_says_at_least_a_sixtieth_of_a_second_and_counts_at_most_a_quarter()
    {
        var clock = new FakeTimeProvider();
        var driver = new RealClockDriver(clock);
        using var engine = new Engine(driver);

        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0.25f, driver.NextFrameSeconds());
        clock.Advance(TimeSpan.FromMilliseconds(20));
        Assert.Equal(0.02f, driver.NextFrameSeconds(), 1e-6f);

        var frame = Task.Run(driver.NextFrameSeconds);
        clock.Advance(Sixtieth - TimeSpan.FromMilliseconds(1));
        Thread.Sleep(50);
        Assert.False(frame.IsCompleted);
        // The wait ends at a sixtieth; time the machine spent beyond it counts in the frame.
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal((float)Sixtieth.TotalSeconds, await frame.WaitAsync(Wait.Limit), 1e-6f);
    }
}
