/*
 * Stages of FireGameClient's connection: Connect requires Idle, reports require Playing.
 */
namespace FireNet;

public enum ClientState
{
    Idle,
    Connecting,
    Joining,
    Playing,
    Closed,
}
