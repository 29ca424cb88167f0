namespace Ostrel.Tests.Network.Connections;

/// <summary>
/// Connection tests share process-wide state (the listener count, the handshake time-out list and
/// its test hook), so they run one class at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class NetworkTestCollection
{
    public const string Name = "Network";
}
