/*
 * Collects connection events so that a test can wait for them and examine them afterwards. Attach
 * subscribes a new log to a connection, its handlers pass through Add into one concurrent queue,
 * and Snapshot and Kinds return copies. Events raised before Attach are missing from the log.
 */
using System.Collections.Concurrent;
using Ostrel.Network;

namespace Ostrel.Tests.Network.Connections;

/// <summary>Records the three connection events of one connection, with the thread they came on.</summary>
internal sealed class EventLog
{
    public readonly ConcurrentQueue<Raised> Items = new();

    public static EventLog Attach(IConnection connection)
    {
        var log = new EventLog();
        connection.Connected += (args, state) => log.Add("Connected", args, null, state);
        connection.ConnectionFailed += (args, error, state) => log.Add("ConnectionFailed", args, error, state);
        connection.ConnectionLost += (args, error, state) => log.Add("ConnectionLost", args, error, state);
        return log;
    }

    public int Count => Items.Count;

    public Raised[] Snapshot() => Items.ToArray();

    public string[] Kinds() => Items.Select(e => e.Kind).ToArray();

    /// <summary>
    /// Runs inside the event handler, so the recorded thread id is that of the raising thread. Type
    /// and description stay null when there is no error, as for Connected.
    /// </summary>
    public void Add(string kind, ConnectionArgs args, ErrorArgs? error, object? state) =>
        Items.Enqueue(new Raised(kind, args.Connection, args.Id, error?.ErrorType, error?.Description, state, Environment.CurrentManagedThreadId));

    internal sealed record Raised(string Kind, IConnection Connection, int Id, ErrorType? Type, string? Description, object? State, int ThreadId);
}
