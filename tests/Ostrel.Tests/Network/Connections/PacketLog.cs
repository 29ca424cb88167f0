using System.Collections.Concurrent;
using Ostrel.Network;

namespace Ostrel.Tests.Network.Connections;

/// <summary>A reactor whose handlers record every packet they get (a copy of the payload, since the reader may be borrowed).</summary>
internal sealed class PacketLog
{
    public readonly ConcurrentQueue<Received> Items = new();

    public PacketLog(params int[] ids)
    {
        foreach (int id in ids)
        {
            Reactor.RegisterHandler(id, Record);
        }
    }

    public PacketReactor Reactor { get; } = new();

    public int Count => Items.Count;

    public Received[] Snapshot() => Items.ToArray();

    private void Record(PacketReader reader, object? state) =>
        Items.Enqueue(new Received(reader.PacketID, reader.ReadLeftBuffer() ?? [], reader.DispatcherID, state, reader.Client));

    internal sealed record Received(int Id, byte[] Payload, int Dispatcher, object? State, IConnection? Client);
}
