using FireNet;
using FireNet.Round;
using GameServer.Rounds;
using Ostrel.Network;

namespace GameServer;

/// <summary>
/// One joined player and the round the server plays for it. The round and what it produced
/// are guarded by the session's own lock (<see cref="Gate"/>); packets are collected and put in
/// line under it (<see cref="Commit"/>) and sent after it (<see cref="Flush"/>), so that they
/// leave in the order the round made them whichever thread sends.
/// </summary>
internal sealed class PlayerSession
{
    private readonly object _sendOrder = new();
    private readonly List<Packet> _outbox = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<Packet> _committed = new();
    private Task _lastSend = Task.CompletedTask;
    private long _advancedAt;

    public PlayerSession(int playerId, string name, PlayerConnection connection, long serial, ClaimLimiter claims)
    {
        PlayerId = playerId;
        Name = name;
        Connection = connection;
        Serial = serial;
        Claims = claims;
    }

    public object Gate { get; } = new();

    public int PlayerId { get; }

    public string Name { get; private set; }

    public PlayerConnection Connection { get; }

    /// <summary>Shared by every resume token of this session.</summary>
    public long Serial { get; }

    public ClaimLimiter Claims { get; }

    public FireRound Round { get; private set; } = null!;

    /// <summary>False only between the join and its round's start.</summary>
    public bool HasRound => Round is not null;

    public int RoundNumber { get; private set; }

    public bool Paused { get; private set; }

    /// <summary>Set once the round's end has been taken to the board, so that it is taken once.</summary>
    public bool EndTaken { get; set; }

    /// <summary>Set when the player was caught breaking the rules: its score does not count.</summary>
    public bool Cheated { get; set; }

    public ResumeState ResumeState => new(Name, RoundNumber, Round.Snapshot(), Serial);

    /// <summary>Under <see cref="Gate"/>: starts a round whose events become packets in the outbox.</summary>
    public void StartRound(int number, string name, FireRound round, long now)
    {
        RoundNumber = number;
        Name = name;
        Round = round;
        EndTaken = false;
        _advancedAt = now;
        round.FireStarted += (fire, from) => _outbox.Add(GamePackets.FireStarted(fire.Id, fire.House, from, round.Elapsed));
        round.HouseLost += house => _outbox.Add(GamePackets.HouseLost(house, round.LastLostFireId, round.Elapsed));
        _outbox.Add(GamePackets.RoundStart(number, name, round.Settings, round.Snapshot()));
    }

    /// <summary>Under <see cref="Gate"/>: plays the round up to <paramref name="now"/> (not while paused).</summary>
    public void Advance(long now, TimeProvider time)
    {
        if (!Paused && !Round.IsOver)
        {
            Round.Update((float)time.GetElapsedTime(_advancedAt, now).TotalSeconds);
        }
        _advancedAt = now;
    }

    /// <summary>Under <see cref="Gate"/>.</summary>
    public void Pause(bool paused, long now, TimeProvider time)
    {
        Advance(now, time);
        Paused = paused;
    }

    /// <summary>Under <see cref="Gate"/>: adds a packet after the round's events so far.</summary>
    public void Post(Packet packet) => _outbox.Add(packet);

    /// <summary>Under <see cref="Gate"/>: the packets collected so far go in line to be sent, after those committed before.</summary>
    public void Commit()
    {
        foreach (var packet in _outbox) _committed.Enqueue(packet);
        _outbox.Clear();
    }

    /// <summary>Not under <see cref="Gate"/>: sends what is committed, in order, after everything asked for before.</summary>
    public void Flush()
    {
        if (_committed.IsEmpty) return;
        SendAfter(Task.CompletedTask, () =>
        {
            while (_committed.TryDequeue(out var packet)) Connection.SendPacket(packet);
        });
    }

    /// <summary>
    /// Runs <paramref name="send"/> once <paramref name="stored"/> has completed and after every
    /// send asked for before it, so that a player's packets keep their order even when one waits
    /// for the store and the next does not.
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
