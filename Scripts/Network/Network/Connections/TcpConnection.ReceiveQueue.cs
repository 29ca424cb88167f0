namespace Ostrel.Network;

/// <summary>
/// The queued delivery mode: packets wait in a bounded <see cref="ReceiveQueue"/> for the owner's
/// <see cref="Update"/>, which hands them to their handlers.
/// </summary>
public partial class TcpConnection
{
    private readonly ReceiveQueue m_receiveQueue;

    /// <summary>The receive queue limit new connections start with: 16 MiB.</summary>
    public static int DefaultReceiveQueueLimit
    {
        get => ConnectionSettings.Shared.ReceiveQueueLimit;
        set => ConnectionSettings.Shared.ReceiveQueueLimit = value;
    }

    /// <summary>
    /// The most the receive queue may hold in queued delivery mode, in bytes; each packet counts its
    /// length plus 128. A packet that would pass it empties the queue and closes the connection as
    /// lost (<see cref="ErrorType.ReceiveQueueFull"/>).
    /// </summary>
    public int ReceiveQueueLimit
    {
        get => m_receiveQueue.Limit;
        set => m_receiveQueue.Limit = value;
    }

    internal override long QueuedReceiveBytes => m_receiveQueue.QueuedBytes;

    /// <summary>
    /// Hands queued packets to their handlers on the owner's thread, in arrival order. A packet without
    /// handler is dropped and a failing handler is logged; either ends this drain, and the rest wait
    /// for the next call.
    /// </summary>
    public void HandleAllReceivedPacket(object? state)
    {
        PacketReactor? reactor = m_reactor;
        if (m_isAsyncNetCallBack || reactor == null || m_recvqueue == null)
        {
            return;
        }

        while (m_receiveQueue.TryTake(out PacketReader reader))
        {
            try
            {
                PacketHandler? handler = reactor.GetHandler(reader.PacketID);
                if (handler == null)
                {
                    return;
                }

                handler.OnReceive(reader, state);
            }
            catch (Exception error)
            {
                Logger.TraceException(error);
                return;
            }
        }
    }

    private void QueueForUpdate(byte[] data, int packetlength, int startoffset)
    {
        if (m_recvqueue == null)
        {
            return;
        }

        var copy = new byte[packetlength];
        Buffer.BlockCopy(data, startoffset, copy, 0, packetlength);
        if (m_receiveQueue.TryAdd(new PacketReader(copy, packetlength, 0, true, this)))
        {
            return;
        }

        NetworkCounters.ReceiveQueueFull();
        CatchConnectionLost(ErrorType.ReceiveQueueFull,
            $"More than {ReceiveQueueLimit} bytes of received packets waited for the owner's Update.");
    }
}
