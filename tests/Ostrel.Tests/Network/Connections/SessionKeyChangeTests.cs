using System.Buffers.Binary;
using System.Collections.Concurrent;
using Ostrel.Crypto;
using Ostrel.Network;
using Check = Ostrel.Tests.Network.Connections.StreamedSendTests.StreamCheck;

namespace Ostrel.Tests.Network.Connections;

/// <summary>
/// A peer that sends a new session key in the middle of a stream: the frames before it in the same
/// read are in the old key, the frames after it in the new one, and plain, compressed and
/// compressed-and-encrypted frames lie between them. Meanwhile the client streams frames of its own
/// and answers every frame from its handler: each of its frames must be in the key that was in force
/// when it was sent, so the keys its frames use change once per new key and never go back.
/// </summary>
[Collection(NetworkTestCollection.Name)]
public sealed class SessionKeyChangeTests
{
    private const int DataId = 10;
    private const int AnswerId = 11;
    private const int StreamId = 12;
    private const int StreamFrames = 3000;

    public static TheoryData<string, int[], int[], bool> Cases => new()
    {
        // What happens, new keys before these data frames, reads cut inside these frames of the whole sequence, delivery mode.
        { "one read", [40], [], true },
        { "two new keys in one read", [40, 41], [], true },
        { "new key first in the read", [0], [], true },
        { "new key last in the read", [599], [], true },
        { "more frames than one batch decrypts", [550], [], true },
        { "cut inside the new-key frame", [40], [40], true },
        { "cut inside frames before and after the new key", [300], [120, 301, 450], true },
        { "cut just after the new-key frame", [300], [301], true },
        { "queued delivery", [40, 300], [301], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FramesOnBothSidesOfANewKeyAreInTheirOwnKey(string what, int[] newKeysBefore, int[] cutInside, bool async)
    {
        const int frames = 600;
        var received = new ConcurrentQueue<byte[]>();
        var reactor = new PacketReactor();
        reactor.RegisterHandler(DataId, (reader, state) =>
        {
            byte[] payload = reader.ReadLeftBuffer() ?? [];
            received.Enqueue(payload);
            ((TcpConnection)reader.Client!).SendPacket(Check.Frame(AnswerId, 0, BitConverter.ToInt32(payload)));
        });
        using ClientPeer pair = ClientPeer.Start(reactor, secure: true, async: async);
        TcpConnection client = pair.Client;
        var keys = new List<byte[]> { pair.Peer.Session!.Key! };

        var stream = new Thread(() =>
        {
            for (int i = 0; i < StreamFrames; i++)
            {
                client.SendPacket(Check.Frame(StreamId, 1, i));
            }
        });
        stream.Start();

        List<byte[]> written = PeerFrames(pair.Peer, frames, newKeysBefore, keys);
        foreach (byte[] piece in Cut(written, cutInside))
        {
            if (async)
            {
                pair.Deliver(piece);
            }
            else
            {
                pair.Peer.Write(piece);
            }
        }

        Wait.Until(() => received.Count == frames || client.State == ConnectionState.Uninitialised, what + ": every frame handled",
            async ? null : () => client.Update(null));
        Assert.True(stream.Join(Wait.Limit), "the client's stream hung");
        Assert.Equal(ConnectionState.Connected, client.State);
        Assert.Equal(Enumerable.Range(0, frames), received.Select(p => BitConverter.ToInt32(p)));
        Assert.All(received, p => Assert.Equal(PeerPayload(BitConverter.ToInt32(p)), p));

        // A handler's answer is sent while the frame it answers is handled, so in the key of that
        // frame; answers from Update come after the whole read, in whatever key is in force then.
        Func<int, int>? answerKey = async ? number => newKeysBefore.Count(k => k <= number) : null;
        ReadClientFrames(pair.Peer, keys, answers: frames, streamed: StreamFrames, answerKey);
        Assert.Equal(["Connected"], pair.Events.Kinds());
    }

    /// <summary>Data frames 0 to count-1 of four kinds in turn, each new key before the frame it names.</summary>
    private static List<byte[]> PeerFrames(RawPeer peer, int count, int[] newKeysBefore, List<byte[]> keys)
    {
        var frames = new List<byte[]>();
        var cipher = new TeaEncryption { Key = keys[^1] };
        for (int i = 0; i < count; i++)
        {
            foreach (int _ in newKeysBefore.Where(k => k == i))
            {
                var key = new byte[16];
                Random.Shared.NextBytes(key);
                frames.Add(peer.SessionKeyFrame(key));
                keys.Add(key);
                cipher = new TeaEncryption { Key = key };
            }

            byte[] plain = TestFrame.Plain(DataId, peer.NextSerial++, PeerPayload(i));
            frames.Add((i % 4) switch
            {
                0 => plain,
                1 => TestFrame.Encrypt(plain, cipher),
                2 => TestFrame.Compress(plain, withChecksum: true),
                _ => TestFrame.Encrypt(TestFrame.Compress(plain, withChecksum: true), cipher),
            });
        }

        return frames;
    }

    /// <summary>The frames as reads, cut after the seventh byte of each named frame (new-key frames count as well).</summary>
    private static IEnumerable<byte[]> Cut(List<byte[]> frames, int[] cutInside)
    {
        byte[] all = TestFrame.Join([.. frames]);
        int start = 0;
        foreach (int index in cutInside.Order())
        {
            int cut = frames.Take(index).Sum(f => f.Length) + 7;
            yield return all[start..cut];
            start = cut;
        }

        yield return all[start..];
    }

    private static byte[] PeerPayload(int number)
    {
        // Repetitive enough to compress, different for every frame.
        var payload = new byte[4 + (number % 5 * 60)];
        BitConverter.TryWriteBytes(payload, number);
        for (int i = 4; i < payload.Length; i++)
        {
            payload[i] = (byte)(number + (i / 16));
        }

        return payload;
    }

    /// <summary>
    /// Reads the client's frames, undoing each with the key in force or a later one: the serial
    /// numbers must run on without a gap and every frame must be intact.
    /// </summary>
    private static void ReadClientFrames(RawPeer peer, List<byte[]> keys, int answers, int streamed, Func<int, int>? answerKey)
    {
        int keyIndex = 0;
        int serial = 1;
        var next = new Dictionary<int, int> { [AnswerId] = 0, [StreamId] = 0 };
        while (next[AnswerId] < answers || next[StreamId] < streamed)
        {
            byte[] head = peer.ReadExactly(4);
            byte[] frame = TestFrame.Join(head, peer.ReadExactly(BitConverter.ToInt16(head, 2) - 4));
            Assert.True((frame[0] & TestFrame.Encrypted) != 0, "a client frame went out plain");
            int tried = keyIndex;
            while (true)
            {
                byte[] copy = (byte[])frame.Clone();
                new TeaEncryption { Key = keys[tried] }.Decrypt(copy, 4, copy.Length - 4);
                if (TestFrame.Serial(copy) == serial && IsExpected(copy, next))
                {
                    if (TestFrame.Id(copy) == AnswerId && answerKey != null)
                    {
                        Assert.Equal(answerKey(next[AnswerId]), tried);
                    }

                    keyIndex = tried;
                    next[TestFrame.Id(copy)]++;
                    break;
                }

                tried++;
                Assert.True(tried < keys.Count, $"client frame with serial {serial} is in none of the keys from the {keyIndex}th on");
            }

            serial++;
        }

        Assert.Equal(keys.Count - 1, keyIndex);
    }

    private static bool IsExpected(byte[] frame, Dictionary<int, int> next)
    {
        int id = TestFrame.Id(frame);
        if (!next.TryGetValue(id, out int number))
        {
            return false;
        }

        byte[] payload = TestFrame.Payload(frame);
        int stream = id == AnswerId ? 0 : 1;
        if (payload.Length != 8 + Check.FillerLength(number) || BitConverter.ToInt32(payload) != stream || BitConverter.ToInt32(payload, 4) != number)
        {
            return false;
        }

        for (int i = 8; i < payload.Length; i++)
        {
            if (payload[i] != Check.FillerByte(stream, number, i - 8))
            {
                return false;
            }
        }

        return true;
    }
}
