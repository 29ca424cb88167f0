using System.Net.Sockets;

namespace Ostrel.Network;

/// <summary>
/// One operation object per kind and per socket: an operation left over from a closed socket may
/// still be pending when the connection is reused, so a new socket always gets a fresh one.
/// </summary>
internal static class SocketOperation
{
    /// <summary>The operation of <paramref name="slot"/> when it belongs to <paramref name="socket"/>, else a new one bound to it.</summary>
    public static SocketAsyncEventArgs For(ref SocketAsyncEventArgs? slot, Socket socket, EventHandler<SocketAsyncEventArgs>? completed)
    {
        SocketAsyncEventArgs? e = slot;
        if (e == null || !ReferenceEquals(e.UserToken, socket))
        {
            e = new SocketAsyncEventArgs { UserToken = socket };
            if (completed != null)
            {
                e.Completed += completed;
            }

            slot = e;
        }

        return e;
    }
}
