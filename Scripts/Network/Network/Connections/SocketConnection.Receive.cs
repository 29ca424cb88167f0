using System.Net.Sockets;

namespace Ostrel.Network;

public abstract partial class SocketConnection
{
    // At most 4 x 32 KiB, a few thousand small frames, per turn on a pool thread.
    private const int ReceivesPerTurn = 4;

    // The posted continuation of a receive chain, bound to its socket; one chain runs at a time.
    private ReceiveTurn? m_receiveTurn;

    /// <summary>Starts the one outstanding receive into the receive buffer; returns 0.</summary>
    public int Receive()
    {
        byte[] buffer = m_RecvBuffer;
        Receive(buffer, 0, Math.Min(buffer.Length, BUFFER_SIZE));
        return 0;
    }

    /// <summary>Starts the one outstanding receive. Never reports an error to the caller.</summary>
    public int Receive(byte[] data, int offset, int count)
    {
        Socket? socket = Volatile.Read(ref m_socket);
        if (socket != null)
        {
            ReceiveLoop(socket, data, offset, count);
        }

        return 0;
    }

    /// <summary>
    /// Keeps receiving while receives complete at once, for a few receives; a pending one continues
    /// in <see cref="OnEndReceive"/>. A peer that always has data waiting would otherwise keep the
    /// pool thread for good: after <see cref="ReceivesPerTurn"/> receives the next one is posted to
    /// the end of the pool's queue, so that busy connections take turns with everything else.
    /// </summary>
    private void ReceiveLoop(Socket socket, byte[] data, int offset, int count)
    {
        if (!Owns(socket))
        {
            // A posted turn of a socket closed meanwhile: the connection may be on its next one.
            return;
        }

        try
        {
            SocketAsyncEventArgs e = SocketOperation.For(ref m_OnReceived, socket, m_receiveCompleted);
            for (int turn = 0; ; turn++)
            {
                if (turn == ReceivesPerTurn)
                {
                    ReceiveLater(socket, offset, count);
                    return;
                }

                NetworkCounters.ReceiveStarted();
                e.SetBuffer(data, offset, count);
                if (socket.ReceiveAsync(e) || !FinishReceive(socket, e, out offset, out count))
                {
                    return;
                }

                data = m_RecvBuffer;
            }
        }
        catch (SocketException)
        {
            CloseConnection();
        }
        catch (Exception)
        {
            // A receive that cannot start on a closed socket simply ends.
        }
        finally
        {
            // The chain waits for data now (or has ended).
            m_sender.ReleaseHeldLook(socket);
        }
    }

    private void ReceiveLater(Socket socket, int offset, int count)
    {
        ReceiveTurn turn = m_receiveTurn is { } current && ReferenceEquals(current.Socket, socket)
            ? current
            : m_receiveTurn = new ReceiveTurn(this, socket);
        turn.Offset = offset;
        turn.Count = count;
        ThreadPool.UnsafeQueueUserWorkItem(turn, preferLocal: false);
    }

    private void OnEndReceive(object? sender, SocketAsyncEventArgs e)
    {
        try
        {
            if (!IsCurrent(e, out Socket socket))
            {
                return;
            }

            if (FinishReceive(socket, e, out int offset, out int count))
            {
                ReceiveLoop(socket, m_RecvBuffer, offset, count);
            }
            else
            {
                m_sender.ReleaseHeldLook(socket);
            }
        }
        catch (Exception)
        {
            // Nothing may escape onto a completion thread.
        }
    }

    /// <summary>
    /// Hands the received bytes to the parser and tells where the next receive goes: behind the
    /// unfinished frame the parser kept at the start of the buffer. False when receiving must stop.
    /// </summary>
    private bool FinishReceive(Socket socket, SocketAsyncEventArgs e, out int offset, out int count)
    {
        offset = 0;
        count = 0;
        if (!Owns(socket))
        {
            return false;
        }

        try
        {
            if (e.SocketError != SocketError.Success)
            {
                throw new SocketException((int)e.SocketError);
            }

            int received = e.BytesTransferred;
            m_filled = received;
            if (received == 0)
            {
                ReportLossQuietly(ErrorType.ReceiveFailed, "connection closed.");
                return false;
            }

            Interlocked.Add(ref m_totalreceived, received);
            NetworkCounters.ReceiveCompleted(received);

            m_sender.BeginReceiveHandling();
            try
            {
                OnReceivedDataCallBack(m_RecvBuffer, received);
            }
            finally
            {
                m_sender.EndReceiveHandling();
            }

            m_sender.SendWhatReceiveHandlingQueued(socket);

            if (m_connectionState == ConnectionState.Uninitialised || !Owns(socket))
            {
                return false;
            }

            offset = m_iSegmentSize;
            if (received == e.Count && m_RecvBuffer.Length < RECEIVE_BUFFER_LENGTH)
            {
                GrowReceiveBuffer(offset);
            }

            count = Math.Min(m_RecvBuffer.Length - offset, BUFFER_SIZE);
            return !m_sender.Flow.ParkReceive(socket, offset, count);
        }
        catch (Exception error)
        {
            ReportLossQuietly(ErrorType.ReceiveFailed, error.Message);
            return false;
        }
    }

    private sealed class ReceiveTurn(SocketConnection connection, Socket socket) : IThreadPoolWorkItem
    {
        public Socket Socket => socket;

        public int Offset { get; set; }

        public int Count { get; set; }

        public void Execute() => connection.ReceiveLoop(socket, connection.m_RecvBuffer, Offset, Count);
    }
}
