namespace Ostrel.Network;

/// <summary>
/// What a connection tells the listener that accepted it: that its handshake is done, that it
/// closed while under the handshake time-out, and that it no longer counts among the live ones.
/// The connection holds its owner only through this, so it calls no listener code of its own.
/// </summary>
internal interface IConnectionOwner
{
    /// <summary>A secure connection of this owner finished its handshake: announce it, stop timing it.</summary>
    void HandshakeDone(SocketConnection connection);

    /// <summary>The connection closed: no handshake time-out for it any more.</summary>
    void Closed(SocketConnection connection);

    /// <summary>The connection closed for the first time since it was counted in: one live connection less.</summary>
    void Left(SocketConnection connection);
}
