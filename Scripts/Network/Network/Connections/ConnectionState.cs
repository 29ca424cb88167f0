/*
 * Connection progress: secure connects enter ConnectionSSLInit first, and Uninitialised ends the
 * receive loop.
 */
namespace Ostrel.Network;

public enum ConnectionState
{
    Uninitialised = 0,
    Connected = 1,
    ConnectionFailed = 2,
    ConnectionSSLInit = 3,
}
