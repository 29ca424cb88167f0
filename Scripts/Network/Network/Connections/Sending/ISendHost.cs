using System.Net.Sockets;

namespace Ostrel.Network;

/// <summary>
/// The connection as its send scheduler and flow control see it: its socket and send queue, its
/// byte count, and what it does when sending fails, the queue overflows or drains, or a parked
/// receive may go on.
/// </summary>
internal interface ISendHost
{
    /// <summary>The connection's socket now; none once it closed. Every close forgets the socket before it closes it.</summary>
    Socket? Socket { get; }

    /// <summary>The send queue; none once the connection is released.</summary>
    SendQueue? Queue { get; }

    /// <summary>Bytes the socket took in all.</summary>
    long TotalSent { get; }

    /// <summary>Books <paramref name="bytes"/> the socket took.</summary>
    void AddSent(int bytes);

    /// <summary>Closes the connection without an event.</summary>
    void Close();

    /// <summary>
    /// Closes the connection and reports it lost, with the send queue full as the reason or else a
    /// failed send; from a pool thread when <paramref name="fromPool"/>, and then only while it still has <paramref name="socket"/>.
    /// </summary>
    void Lose(Socket socket, bool queueFull, string message, bool fromPool);

    /// <summary>Lets a receive that waited for the send queue to drain go on, from a pool thread.</summary>
    void ResumeReceive(Socket socket, int offset, int count);

    /// <summary>Tells the subscribers, from a pool thread, that the send queue has drained to half its soft limit.</summary>
    void QueueDrained();
}
