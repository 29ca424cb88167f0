namespace GameServer;

/// <summary>One joined player: the street's burning fires and the score. Guarded by the server's game lock, except the order of its sends.</summary>
internal sealed class PlayerSession(int playerId, string name, PlayerConnection connection)
{
    private readonly object _sendOrder = new();
    private Task _lastSend = Task.CompletedTask;

    public int PlayerId { get; } = playerId;
    public string Name { get; } = name;
    public PlayerConnection Connection { get; } = connection;
    public int Score { get; set; }

    /// <summary>Fire id to house.</summary>
    public Dictionary<int, int> Fires { get; } = [];

    /// <summary>
    /// Runs <paramref name="send"/> once <paramref name="stored"/> has completed and after every
    /// send asked for before it, so that a player's answers keep the order of its reports even
    /// when one waits for the store and the next does not.
    /// </summary>
    public void SendAfter(Task stored, Action send)
    {
        lock (_sendOrder)
        {
            if (_lastSend.IsCompleted && stored.IsCompleted)
            {
                send();
                return;
            }
            var before = _lastSend.IsCompleted ? stored : stored.IsCompleted ? _lastSend : Task.WhenAll(_lastSend, stored);
            _lastSend = before.ContinueWith(_ => send(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }
}
