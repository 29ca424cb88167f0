/*
 * Checks the starting values of an unused statistics object and that each counter singleton
 * returns the same instance on repeated access.
 */
using Ostrel.Network;

namespace Ostrel.Tests.Network.Diagnostics;

public class NetworkCountersTests
{
    [Fact]
    public void Size_extremes_start_at_their_neutral_values()
    {
        // Reflection reaches the non-public constructor, because the shared Instance may already
        // hold counts from other tests.
        var fresh = (NetworkPerformanceStatistics)Activator.CreateInstance(typeof(NetworkPerformanceStatistics), nonPublic: true)!;
        // A first packet of 40 bytes exceeds -1 and is below int.MaxValue.
        Assert.Equal(-1, fresh.nSendPacketSizeMax);
        Assert.Equal(int.MaxValue, fresh.nSendPacketSizeMin);
        Assert.Equal(-1, fresh.nRecvPacketSizeMax);
        Assert.Equal(int.MaxValue, fresh.nRecvPacketSizeMin);
        Assert.Equal(0, fresh.nAsyncSendEnd);
    }

    [Fact]
    public void Both_counter_objects_are_process_wide()
    {
        Assert.Same(NetworkPerformanceStatistics.Instance, NetworkPerformanceStatistics.Instance);
        Assert.Same(NetworkErrorReporter.Instance, NetworkErrorReporter.Instance);
        NetworkPerformanceStatistics.Instance.PrintConsole();
        NetworkErrorReporter.Instance.PrintConsole();
    }
}
