/*
 * Distinguishes listening from failure to listen; a default value means Uninitialised.
 */
namespace Ostrel.Network;

public enum ListenerState
{
    Uninitialised = 0,
    Listening = 1,
    ListeningFailed = 2,
}
