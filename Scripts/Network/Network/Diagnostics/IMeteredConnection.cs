namespace Ostrel.Network;

/// <summary>What the meter reads of an open connection: the bytes waiting in its queues.</summary>
internal interface IMeteredConnection
{
    long QueuedSendBytes { get; }

    long QueuedReceiveBytes { get; }
}
