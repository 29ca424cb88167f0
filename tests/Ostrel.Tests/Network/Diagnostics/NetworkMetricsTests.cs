using System.Diagnostics.Metrics;
using Ostrel.Network;
using Ostrel.Tests.Network.Connections;

namespace Ostrel.Tests.Network.Diagnostics;

/// <summary>The meter "Ostrel.Network" collected by a MeterListener around real loopback connections.</summary>
public class NetworkMetricsTests
{
    [Fact]
    public void Accepted_connections_and_completed_receives_show_in_the_meter_as_the_counters_move()
    {
        using var server = new TestServer(secure: false, reactor: new PacketLog(10).Reactor);
        var before = Collect();
        using (RawPeer peer = RawPeer.ConnectTo(server.Port))
        {
            peer.WritePlain(10, [7]);
            server.Single();
            Wait.Until(() => Collect()["ostrel.network.receives"] > before["ostrel.network.receives"], "a receive counted");
        }

        var after = Collect();
        Assert.True(after["ostrel.network.accepts"] > before["ostrel.network.accepts"]);
        foreach (var type in new[] { "connect_failed", "send_failed", "send_queue_full", "receive_queue_full", "accept_failed", "connection_refused" })
            Assert.True(after.ContainsKey("ostrel.network.errors/" + type), type);
        Assert.True(after.ContainsKey("ostrel.network.send_queue.blocks"));
    }

    /// <summary>One collection of every instrument of the meter: name (and error type) to value.</summary>
    private static Dictionary<string, long> Collect()
    {
        var values = new Dictionary<string, long>();
        using var listener = new MeterListener
        {
            InstrumentPublished = (instrument, l) =>
            {
                if (instrument.Meter.Name == NetworkMetrics.MeterName) l.EnableMeasurementEvents(instrument);
            },
        };
        listener.SetMeasurementEventCallback<long>((instrument, value, tags, _) =>
        {
            var key = tags.Length > 0 ? instrument.Name + "/" + tags[0].Value : instrument.Name;
            lock (values) values[key] = value;
        });
        listener.Start();
        listener.RecordObservableInstruments();
        return values;
    }
}
