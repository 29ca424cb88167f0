using FireNet.Round;
using Ostrel.Network;

namespace FireNet;

/// <summary>
/// The game's side of the connection to the game server. <see cref="Connect"/> joins with the
/// player's name over the secure handshake; the server plays the round and this client follows
/// it in <see cref="Round"/> (a <see cref="FireRound"/> that the screen updates and sprays):
/// fires, lost houses and the end come from the server, and a fire the water puts out is
/// claimed from the server, whose answer scores it. Events and packets are held back until
/// <see cref="Poll"/>, so that everything happens on the owner's thread (the game's frame).
/// When the server goes away the name, the round and its score stay; <see cref="Reconnect"/>
/// joins again with the resume token and goes on with them.
/// </summary>
public sealed class FireGameClient : IDisposable
{
    private readonly PacketReactor _reactor = new();
    private readonly Dictionary<int, int> _pendingReports = [];
    private TcpConnection? _connection;
    private string _host = "";
    private int _port;
    private int _nextReport;
    private string _nextName;

    public FireGameClient(string playerName)
    {
        PlayerName = GameRules.CleanName(playerName);
        _nextName = PlayerName;
        _reactor.RegisterHandler(GamePacketID.Welcome, (reader, _) => Guarded(OnWelcome, reader));
        _reactor.RegisterHandler(GamePacketID.RoundStart, (reader, _) => Guarded(OnRoundStart, reader));
        _reactor.RegisterHandler(GamePacketID.FireStarted, (reader, _) => Guarded(OnFireStarted, reader));
        _reactor.RegisterHandler(GamePacketID.HouseLost, (reader, _) => Guarded(OnHouseLost, reader));
        _reactor.RegisterHandler(GamePacketID.ScoreUpdate, (reader, _) => Guarded(OnScoreUpdate, reader));
        _reactor.RegisterHandler(GamePacketID.RoundEnd, (reader, _) => Guarded(OnRoundEnd, reader));
        _reactor.RegisterHandler(GamePacketID.ResumeToken, (reader, _) => Guarded(OnResumeToken, reader));
        _reactor.RegisterHandler(GamePacketID.Dropped, (reader, _) => Guarded(OnDropped, reader));
        _reactor.RegisterHandler(GamePacketID.Leaderboard, (reader, _) => Guarded(OnLeaderboard, reader));
    }

    /// <summary>The player's name as the server keeps it (control characters dropped, at most <see cref="GameRules.MaxNameLength"/> characters).</summary>
    public string PlayerName { get; private set; }

    public ClientState State { get; private set; }

    /// <summary>Why the connection ended, in words for the log (not for the screen); null while it lasts.</summary>
    public string? ClosedMessage { get; private set; }

    /// <summary>Set when the server dropped this client for breaking its rules.</summary>
    public DropReason? DroppedFor { get; private set; }

    public int PlayerId { get; private set; }

    /// <summary>True when the last join went on with the round of an earlier connection.</summary>
    public bool Resumed { get; private set; }

    /// <summary>The round being played (or the last one, after its end or while the server is away); null before the first.</summary>
    public FireRound? Round { get; private set; }

    public int RoundNumber { get; private set; }

    public int Houses => Round?.Settings.Houses ?? 0;

    /// <summary>The round's score as the server confirmed it; it stays while the server is away.</summary>
    public int Score => Round?.Score ?? 0;

    /// <summary>Burning fires: fire id to house number.</summary>
    public IReadOnlyDictionary<int, int> Fires => Round is null ? new Dictionary<int, int>() : Round.Fires.ToDictionary(f => f.Id, f => f.House);

    /// <summary>Claims sent whose score update has not come yet.</summary>
    public int PendingReports => _pendingReports.Count;

    public int AcknowledgedReports { get; private set; }

    public IReadOnlyList<LeaderboardEntry> Leaderboard { get; private set; } = [];

    /// <summary>The token that resumes the round on a new connection; empty before the server sent one.</summary>
    public string ResumeToken { get; private set; } = "";

    /// <summary>A round began (or went on after a reconnect): the screen draws this one from now on.</summary>
    public event Action<FireRound>? RoundStarted;

    /// <summary>A fire broke out: fire id and house (the round's own event also says where it spread from).</summary>
    public event Action<int, int>? FireStarted;

    public event Action<ScoreUpdate>? ScoreUpdated;

    public event Action<RoundResult>? RoundEnded;

    public event Action<IReadOnlyList<LeaderboardEntry>>? LeaderboardReceived;

    public event Action<string>? Closed;

    /// <summary>Starts the connection; its outcome arrives through <see cref="Poll"/>.</summary>
    public void Connect(string host, int port)
    {
        if (State != ClientState.Idle) throw new InvalidOperationException("The client has already connected once; Reconnect joins again.");
        _host = host;
        _port = port;
        Open();
    }

    /// <summary>After the connection ended: connects again to the same server with the same name and the resume token.</summary>
    public void Reconnect()
    {
        if (State != ClientState.Closed || _host.Length == 0) throw new InvalidOperationException("Only a client whose connection ended reconnects.");
        DroppedFor = null;
        Open();
    }

    /// <summary>Delivers what arrived since the last call: connection events first, then packets.</summary>
    public void Poll()
    {
        if (State is ClientState.Idle or ClientState.Closed) return;
        _connection?.Update(this);
    }

    /// <summary>
    /// Claims a fire put out without spraying it in <see cref="Round"/> (the round claims the
    /// fires its water puts out by itself); returns the claim's number, or -1 when not playing.
    /// </summary>
    public int ReportExtinguished(int fireId)
    {
        if (State != ClientState.Playing) return -1;
        if (Round?.FindFire(fireId) is { } fire)
        {
            Round.PutOutNow(fire);
            return _nextReport;
        }
        return SendClaim(fireId);
    }

    public void RequestLeaderboard()
    {
        if (State == ClientState.Playing) Send(GamePackets.LeaderboardRequest());
    }

    /// <summary>Whether a leaderboard row is this player's (the board is kept by name).</summary>
    public bool IsMine(LeaderboardEntry entry) => entry.Name == PlayerName;

    /// <summary>After a round's end: asks for the next round, played under the name last chosen.</summary>
    public void PlayAgain()
    {
        if (State == ClientState.Playing && Round is { IsOver: true }) Send(GamePackets.NextRound(_nextName));
    }

    /// <summary>The name of the rounds from the next one on (the running round keeps the name it started with).</summary>
    public void Rename(string name)
    {
        var kept = GameRules.CleanName(name);
        if (kept.Length > 0) _nextName = kept;
    }

    /// <summary>Stops (true) or restarts the round's clock on the server; the screen stops updating the round meanwhile.</summary>
    public void SetPaused(bool paused)
    {
        if (State == ClientState.Playing) Send(GamePackets.Pause(paused));
    }

    public void Dispose()
    {
        if (State != ClientState.Closed)
        {
            State = ClientState.Closed;
            ClosedMessage = "The game was left.";
        }
        _connection?.Release();
        _connection = null;
    }

    private void Open()
    {
        _connection?.Release();
        var connection = new TcpConnection { UseAsyncNetCallBack = false, Reactor = _reactor };
        _connection = connection;
        _pendingReports.Clear();
        var server = _host + ":" + _port;
        connection.Connected += (_, _) => OnConnected(connection);
        connection.ConnectionFailed += (_, error, _) => Close(connection, $"The game server at {server} cannot be reached ({error.Description ?? error.ErrorType.ToString()}).");
        connection.ConnectionLost += (_, _, _) => Close(connection, $"The game server at {server} has gone away; the game has ended.");
        State = ClientState.Connecting;
        ClosedMessage = null;
        try
        {
            connection.Connect(_host, _port, true, this);
        }
        catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException)
        {
            Close(connection, $"The game server at {server} cannot be reached ({e.Message}).");
        }
    }

    private void OnConnected(TcpConnection connection)
    {
        if (connection != _connection) return;
        State = ClientState.Joining;
        Send(GamePackets.Join(PlayerName, ResumeToken));
    }

    private void OnWelcome(PacketReader reader)
    {
        PlayerId = reader.ReadInt32();
        Resumed = reader.ReadBoolean();
        if (State == ClientState.Joining) State = ClientState.Playing;
    }

    private void OnRoundStart(PacketReader reader)
    {
        if (GamePackets.ReadRoundStart(reader) is not { } start) return;
        RoundNumber = start.Round;
        if (start.Name.Length > 0) PlayerName = start.Name;
        var round = FireRound.Follow(start.Settings, start.Start);
        round.ClaimMade += fire => SendClaim(fire.Id);
        Round = round;
        RoundStarted?.Invoke(round);
    }

    private void OnFireStarted(PacketReader reader)
    {
        var fireId = reader.ReadInt32();
        var house = reader.ReadInt32();
        var from = reader.ReadInt32();
        var elapsed = GamePackets.Seconds(reader.ReadInt32());
        if (Round is not { } round) return;
        round.TellFireStarted(fireId, house, from, elapsed);
        if (round.FindFire(fireId) is not null) FireStarted?.Invoke(fireId, house);
    }

    private void OnHouseLost(PacketReader reader)
    {
        var house = reader.ReadInt32();
        var fireId = reader.ReadInt32();
        var elapsed = GamePackets.Seconds(reader.ReadInt32());
        Round?.TellHouseLost(house, fireId, elapsed);
    }

    private void OnScoreUpdate(PacketReader reader)
    {
        var update = GamePackets.ReadScore(reader);
        if (!_pendingReports.Remove(update.Report, out var fireId) || fireId != update.FireId) return;
        AcknowledgedReports++;
        Round?.TellClaimAnswered(update.FireId, update.Accepted ? new FireScore(update.FireId, -1, update.Points, update.Score, update.Streak) : null);
        ScoreUpdated?.Invoke(update);
    }

    private void OnRoundEnd(PacketReader reader)
    {
        var (number, result) = GamePackets.ReadRoundEnd(reader);
        if (Round is not { } round || number != RoundNumber) return;
        round.TellEnded(result);
        RoundEnded?.Invoke(result);
    }

    private void OnResumeToken(PacketReader reader)
    {
        var token = reader.ReadUTF8FromCPPServer();
        if (token.Length <= GamePackets.MaxTokenLength) ResumeToken = token;
    }

    private void OnDropped(PacketReader reader)
    {
        var reason = (DropReason)reader.ReadInt32();
        DroppedFor = reason;
        // A dropped client's token no longer resumes anything.
        ResumeToken = "";
        if (_connection is { } connection) Close(connection, $"The game server dropped this client ({reason}).");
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

    private int SendClaim(int fireId)
    {
        var report = ++_nextReport;
        _pendingReports[report] = fireId;
        Send(GamePackets.Extinguished(report, fireId));
        return report;
    }

    private void Send(Packet packet)
    {
        if (_connection is { IsConnected: true } connection) connection.SendPacket(packet);
    }

    private void Close(TcpConnection connection, string message)
    {
        if (connection != _connection || State == ClientState.Closed) return;
        State = ClientState.Closed;
        ClosedMessage = message;
        Closed?.Invoke(message);
    }
}
