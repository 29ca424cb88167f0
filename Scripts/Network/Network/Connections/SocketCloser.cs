using System.Net.Sockets;

namespace Ostrel.Network;

/// <summary>Shuts a socket down and closes it, ignoring the errors either step may raise.</summary>
internal static class SocketCloser
{
    public static void ShutdownAndClose(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // The peer may be gone already, or a listening socket is not connected; closing is all that matters.
        }

        try
        {
            socket.Close();
        }
        catch (Exception)
        {
            // Closing twice or after a reset is harmless.
        }
    }
}
