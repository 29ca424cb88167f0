using Ostrel.Network;
using TestSupport.Architecture;

namespace Ostrel.Tests;

/// <summary>The folders of the network library, lowest layer first; see LayerOrder for what a layer may use.</summary>
public class OstrelArchitectureTests
{
    private static LayerOrder Order => new LayerOrder("Ostrel")
        .Layer("util, crypto, compress", "Util", "Algorithm", "Crypto", "Compress", "Config", "Core", "Debug", "Exception")
        // One knot, because the public signatures name each other: PacketReader.Client is an IConnection,
        // IConnection sends a Packet and holds a PacketReactor, whose handlers take a PacketReader.
        .Knot("packets, dispatch, connection contract", "Network/Packets", "Network/Dispatch", "Network/Contracts")
        .Layer("system packets", "Network/Packets/SystemPackets")
        .Layer("pools", "Network/Pools")
        .Layer("diagnostics", "Network/Diagnostics")
        .Layer("connection parts", "Network/Connections/Framing", "Network/Connections/Receiving", "Network/Connections/Handshake", "Network/Connections/Sending")
        .Layer("connections", "Network/Connections")
        .Layer("listeners", "Network/Listeners")
        .Except(Exceptions);

    // Today's upward edges, one a folder pair: delete a line in the commit that cuts its edge; never add one.
    private static readonly KnownEdge[] Exceptions =
    [
        new("Network/Packets", "Network/Pools", "Packet, PacketReader and PacketWriter take themselves from their pools"),
        new("Network/Connections", "Network/Listeners", "SocketConnection.Listener and m_listener are a SocketListener"),
    ];

    [Fact]
    public void Folders_use_only_the_layers_below_them() =>
        LayerCheck.Holds(typeof(SocketConnection).Assembly, SourceTree.Path("Scripts", "Network"), Order);
}
