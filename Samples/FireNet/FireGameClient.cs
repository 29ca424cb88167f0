using Ostrel.Network;

namespace FireNet;

/// <summary>
/// The game's side of the connection to the game server: joins with the player's name over the
/// secure handshake, keeps the street's fires and the score, reports put-out fires and reads
/// the leaderboard. Events and packets are held back until <see cref="Poll"/>, so that
/// everything happens on the owner's thread (the game's frame).
/// </summary>
public sealed class FireGameClient : IDisposable
{
    private readonly TcpConnection _connection = new() { UseAsyncNetCallBack = false };
    private readonly Dictionary<int, int> _fires = [];
    private readonly HashSet<int> _pendingReports = [];
    private string _server = "";
    private int _nextReport;

    public FireGameClient(string playerName)
    {
        PlayerName = playerName;
        var reactor = new PacketReactor();
        reactor.RegisterHandler(GamePacketID.Welcome, (reader, _) => Guarded(OnWelcome, reader));
        reactor.RegisterHandler(GamePacketID.FireStarted, (reader, _) => Guarded(OnFireStarted, reader));
        reactor.RegisterHandler(GamePacketID.ScoreUpdate, (reader, _) => Guarded(OnScoreUpdate, reader));
        reactor.RegisterHandler(GamePacketID.Leaderboard, (reader, _) => Guarded(OnLeaderboard, reader));
        _connection.Reactor = reactor;
        _connection.Connected += (_, _) => OnConnected();
        _connection.ConnectionFailed += (_, error, _) => Close($"The game server at {_server} cannot be reached ({error.Description ?? error.ErrorType.ToString()}).");
        _connection.ConnectionLost += (_, _, _) => Close($"The game server at {_server} has gone away; the game has ended.");
    }

    public string PlayerName { get; }

    public ClientState State { get; private set; }

    /// <summary>Why the connection ended, in words for the player; null while it lasts.</summary>
    public string? ClosedMessage { get; private set; }

    public int PlayerId { get; private set; }

    public int Houses { get; private set; }

    public int Score { get; private set; }

    /// <summary>Burning fires: fire id to house number.</summary>
    public IReadOnlyDictionary<int, int> Fires => _fires;

    /// <summary>Reports sent whose score update has not come yet.</summary>
    public int PendingReports => _pendingReports.Count;

    public int AcknowledgedReports { get; private set; }

    public IReadOnlyList<LeaderboardEntry> Leaderboard { get; private set; } = [];

    public event Action<int, int>? FireStarted;
    public event Action<ScoreUpdate>? ScoreUpdated;
    public event Action<IReadOnlyList<LeaderboardEntry>>? LeaderboardReceived;
    public event Action<string>? Closed;

    /// <summary>Starts the connection; its outcome arrives through <see cref="Poll"/>.</summary>
    public void Connect(string host, int port)
    {
        if (State != ClientState.Idle) throw new InvalidOperationException("The client has already connected once.");
        _server = host + ":" + port;
        State = ClientState.Connecting;
        try
        {
            _connection.Connect(host, port, true, this);
        }
        catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException)
        {
            Close($"The game server at {_server} cannot be reached ({e.Message}).");
        }
    }

    /// <summary>Delivers what arrived since the last call: connection events first, then packets.</summary>
    public void Poll()
    {
        if (State is ClientState.Idle or ClientState.Closed) return;
        _connection.Update(this);
    }

    /// <summary>Tells the server the engine put out a fire; returns the report's number, or -1 when not playing.</summary>
    public int ReportExtinguished(int fireId)
    {
        if (State != ClientState.Playing) return -1;
        var report = ++_nextReport;
        _pendingReports.Add(report);
        Send(GamePackets.Extinguished(report, fireId));
        return report;
    }

    public void RequestLeaderboard()
    {
        if (State == ClientState.Playing) Send(GamePackets.LeaderboardRequest());
    }

    public void Dispose()
    {
        if (State != ClientState.Closed)
        {
            State = ClientState.Closed;
            ClosedMessage = "The game was left.";
        }
        _connection.Release();
    }

    private void OnConnected()
    {
        State = ClientState.Joining;
        Send(GamePackets.Join(PlayerName));
    }

    private void OnWelcome(PacketReader reader)
    {
        PlayerId = reader.ReadInt32();
        Houses = reader.ReadInt32();
        Score = reader.ReadInt32();
        if (State == ClientState.Joining) State = ClientState.Playing;
    }

    private void OnFireStarted(PacketReader reader)
    {
        var fireId = reader.ReadInt32();
        var house = reader.ReadInt32();
        if (house < 0 || house >= Houses) return;
        _fires[fireId] = house;
        FireStarted?.Invoke(fireId, house);
    }

    private void OnScoreUpdate(PacketReader reader)
    {
        var update = GamePackets.ReadScore(reader);
        if (!_pendingReports.Remove(update.Report)) return;
        AcknowledgedReports++;
        Score = update.Score;
        if (update.Accepted) _fires.Remove(update.FireId);
        ScoreUpdated?.Invoke(update);
    }

    private void OnLeaderboard(PacketReader reader)
    {
        if (GamePackets.ReadLeaderboard(reader) is not { } entries) return;
        Leaderboard = entries;
        LeaderboardReceived?.Invoke(entries);
    }

    /// <summary>A packet that cannot be read is dropped; the game goes on.</summary>
    private static void Guarded(Action<PacketReader> handle, PacketReader reader)
    {
        try
        {
            handle(reader);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or System.Text.DecoderFallbackException)
        {
        }
    }

    private void Send(Packet packet)
    {
        if (_connection.IsConnected) _connection.SendPacket(packet);
    }

    private void Close(string message)
    {
        if (State == ClientState.Closed) return;
        State = ClientState.Closed;
        ClosedMessage = message;
        Closed?.Invoke(message);
    }
}
