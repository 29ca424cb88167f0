using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using FireNet;
using FireNet.Round;

namespace GameServer.Rounds;

/// <summary>
/// Resume tokens: a round's state signed with the server's key (HMAC-SHA256), so that a client
/// that lost its connection, even to a server started again with the same key, goes on with
/// its name and score without the server keeping anything for it. A token is good until it
/// expires and for one resume of its session: every token of a session shares the session's
/// serial, and a serial once resumed or dropped for cheating is refused from then on.
/// </summary>
/// <remarks>
/// The spent serials are kept while their tokens could still be shown, at most
/// <paramref name="spentLimit"/> of them (a client that joins and is dropped over and over spends
/// one each time): past it the ones whose tokens run out soonest are forgotten first.
/// </remarks>
internal sealed class ResumeTokens(byte[] key, TimeSpan lifetime, TimeProvider time, int spentLimit = ResumeTokens.DefaultSpentLimit)
{
    public const int DefaultSpentLimit = 100_000;

    private const byte Version = 1;
    private const int MacLength = 32;
    private const int FixedLength = 1 + 8 + 8 + 4 + 4 + 4 + 4 + 4 + 8 + 4 + 1;

    private readonly object _gate = new();
    private readonly Dictionary<long, DateTimeOffset> _spent = [];

    public string Issue(ResumeState state)
    {
        var name = Encoding.UTF8.GetBytes(state.Name);
        var token = new byte[FixedLength + name.Length + MacLength];
        var s = state.Snapshot;
        var span = token.AsSpan();
        span[0] = Version;
        BinaryPrimitives.WriteInt64LittleEndian(span[1..], state.Serial);
        BinaryPrimitives.WriteInt64LittleEndian(span[9..], (time.GetUtcNow() + lifetime).ToUnixTimeSeconds());
        BinaryPrimitives.WriteInt32LittleEndian(span[17..], state.Round);
        BinaryPrimitives.WriteInt32LittleEndian(span[21..], GamePackets.Milliseconds(s.Elapsed));
        BinaryPrimitives.WriteInt32LittleEndian(span[25..], s.Score);
        BinaryPrimitives.WriteInt32LittleEndian(span[29..], s.Streak);
        BinaryPrimitives.WriteInt32LittleEndian(span[33..], s.FiresPutOut);
        BinaryPrimitives.WriteUInt64LittleEndian(span[37..], s.LostHouses);
        BinaryPrimitives.WriteInt32LittleEndian(span[45..], s.NextFireId);
        span[49] = (byte)name.Length;
        name.CopyTo(span[FixedLength..]);
        HMACSHA256.HashData(key, span[..^MacLength], span[^MacLength..]);
        return Convert.ToBase64String(token);
    }

    /// <summary>The state of a genuine, unexpired token whose session may still resume; null for anything else.</summary>
    public ResumeState? Read(string text)
    {
        if (text.Length is 0 or > GamePackets.MaxTokenLength) return null;
        var token = new byte[GamePackets.MaxTokenLength];
        if (!Convert.TryFromBase64String(text, token, out var length) || length < FixedLength + MacLength) return null;
        var span = token.AsSpan(0, length);
        if (span[0] != Version || span[49] != length - FixedLength - MacLength) return null;
        Span<byte> mac = stackalloc byte[MacLength];
        HMACSHA256.HashData(key, span[..^MacLength], mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, span[^MacLength..])) return null;
        var expires = DateTimeOffset.FromUnixTimeSeconds(BinaryPrimitives.ReadInt64LittleEndian(span[9..]));
        if (expires <= time.GetUtcNow()) return null;
        var serial = BinaryPrimitives.ReadInt64LittleEndian(span[1..]);
        lock (_gate)
        {
            if (_spent.ContainsKey(serial)) return null;
        }
        var snapshot = new RoundSnapshot(
            GamePackets.Seconds(BinaryPrimitives.ReadInt32LittleEndian(span[21..])),
            BinaryPrimitives.ReadInt32LittleEndian(span[25..]),
            BinaryPrimitives.ReadInt32LittleEndian(span[29..]),
            BinaryPrimitives.ReadInt32LittleEndian(span[33..]),
            BinaryPrimitives.ReadUInt64LittleEndian(span[37..]),
            BinaryPrimitives.ReadInt32LittleEndian(span[45..]));
        var name = Encoding.UTF8.GetString(span[FixedLength..^MacLength]);
        return new ResumeState(name, BinaryPrimitives.ReadInt32LittleEndian(span[17..]), snapshot, serial);
    }

    /// <summary>Refuses every token of the session from now on; false when it was refused already (a second resume).</summary>
    public bool Spend(long serial)
    {
        var now = time.GetUtcNow();
        lock (_gate)
        {
            if (_spent.Count >= spentLimit)
            {
                foreach (var old in _spent.Where(s => s.Value <= now).Select(s => s.Key).ToArray()) _spent.Remove(old);
                if (_spent.Count >= spentLimit)
                {
                    foreach (var old in _spent.OrderBy(s => s.Value).Take(_spent.Count - spentLimit / 2).Select(s => s.Key).ToArray()) _spent.Remove(old);
                }
            }
            return _spent.TryAdd(serial, now + lifetime);
        }
    }

    public int SpentCount
    {
        get { lock (_gate) return _spent.Count; }
    }
}
