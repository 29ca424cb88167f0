/*
 * Puts many secure connections under load in one process and checks every stream at the receiving
 * end. SendStream gives each payload a client id, a sequence number and a checksum, and
 * StreamCheck compares them with what it expects next from that client. Without async callbacks
 * nothing is dispatched until the pump calls Update, so the waits must run it. At the end the test
 * compares open sockets with the count taken at the start, read from /proc, which ties it to
 * Linux.
 */
using System.IO.Hashing;
using Ostrel.Network;

namespace Ostrel.Tests.Network.Connections;

/// <summary>
/// Many secure clients against one listener, each sending a stream of frames of mixed sizes with
/// payload checksums: every frame must arrive once, intact and in order, and nothing may be left
/// behind afterwards.
/// </summary>
[Trait("Category", "Load")]
[Collection(NetworkTestCollection.Name)]
public sealed class LoadTests
{
    private const int Clients = 2000;
    private const int FramesPerClient = 200;
    private const int DataId = 200;
    private const int EndId = 201;
    private static readonly TimeSpan LoadLimit = TimeSpan.FromSeconds(120);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoThousandSecureClientsDeliverEveryFrameOnceIntactAndInOrder(bool async)
    {
        int socketsBefore = OpenSockets();
        var check = new StreamCheck();
        var server = new TestServer(secure: true, async: async, reactor: check.Reactor, backlog: 4096);
        var clients = new TcpConnection[Clients];
        int connected = 0;
        for (int i = 0; i < Clients; i++)
        {
            clients[i] = new TcpConnection { UseAsyncNetCallBack = async };
            // These callbacks can run on several threads at once, hence the interlocked count.
            clients[i].Connected += (args, state) => Interlocked.Increment(ref connected);
        }

        // The listener is updated first, so connections it announces are already in Accepted when
        // the loop updates them in the same pass.
        Action pump = () =>
        {
            server.Listener.Update(null);
            foreach (TestServer.Announced a in server.Accepted)
            {
                a.Connection.Update(null);
            }

            foreach (TcpConnection client in clients)
            {
                client.Update(null);
            }
        };
        Action? pumpIfQueued = async ? null : pump;

        try
        {
            for (int i = 0; i < Clients; i++)
            {
                clients[i].Connect("127.0.0.1", server.Port, true);
            }

            Wait.Until(() => Volatile.Read(ref connected) == Clients && server.Count == Clients, "all handshakes", pumpIfQueued, LoadLimit);

            if (async)
            {
                // Each client is used by one iteration only, so its frames keep their order
                // although the clients send in parallel.
                Parallel.For(0, Clients, i => SendStream(clients[i], i));
            }
            else
            {
                for (int i = 0; i < Clients; i++)
                {
                    SendStream(clients[i], i);
                }
            }

            // The first error ends the wait, so a broken stream fails at once rather than at the
            // time limit.
            Wait.Until(() => check.Finished == Clients || check.Errors > 0, "every stream complete", pumpIfQueued, LoadLimit);
            Assert.Equal(0, check.Errors);
            // The last of the 200 frames is the end marker, so the next expected data frame stays
            // at 199.
            Assert.All(check.NextFrame, next => Assert.Equal(FramesPerClient - 1, next));
            Assert.Equal(0, HandshakeWatch.WatchedCount);
        }
        finally
        {
            foreach (TcpConnection client in clients)
            {
                client.Release();
            }

            server.Dispose();
        }

        Assert.All(server.Accepted, a => Assert.Equal(ConnectionState.Uninitialised, a.Connection.State));
        Assert.Equal(0, HandshakeWatch.WatchedCount);
        // Sockets may close a little after the release, so the count is polled.
        Wait.Until(() => OpenSockets() <= socketsBefore, "sockets closed");
    }

    /// <summary>Frame 0 is the largest frame there is, every 40th a few KiB, the rest small; an empty frame ends the stream.</summary>
    private static void SendStream(TcpConnection client, int clientId)
    {
        // Seeding with the client id gives a client the same sizes and bytes on every run.
        var random = new Random(clientId);
        for (int seq = 0; seq < FramesPerClient - 1; seq++)
        {
            // The 16 taken off is the frame header. The larger sizes come at 1, 41, 81, 121 and
            // 161. No size is below 12, the room needed for the id, the sequence number and the
            // checksum.
            int size = seq == 0 ? Packet.MaxLength - 1 - 16 : seq % 40 == 1 ? random.Next(4096, 16384) : random.Next(12, 600);
            var payload = new byte[size];
            random.NextBytes(payload);
            BitConverter.TryWriteBytes(payload.AsSpan(0), clientId);
            BitConverter.TryWriteBytes(payload.AsSpan(4), seq);
            // Covers only the bytes from 12 on, and must follow the random fill, which would
            // otherwise overwrite it.
            BitConverter.TryWriteBytes(payload.AsSpan(8), Crc32.HashToUInt32(payload.AsSpan(12)));
            var packet = new Packet(DataId, true);
            packet.Writer.Write(payload);
            client.SendPacket(packet);
        }

        // An empty frame has no payload to name its client, so the id travels as the dispatcher
        // id.
        var end = new Packet(EndId, true) { DispatcherID = clientId };
        client.SendPacket(end);
    }

    private static int OpenSockets() =>
        Directory.EnumerateFiles("/proc/self/fd").Count(fd =>
        {
            // A descriptor can be closed between being listed and being looked at; it then counts
            // as no socket.
            try
            {
                return new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true;
            }
            catch (IOException)
            {
                return false;
            }
        });

    /// <summary>Checks each client's stream; a client's frames come on one connection, one at a time.</summary>
    private sealed class StreamCheck
    {
        /// <summary>
        /// The sequence number due next, by client id. Plain increments are enough because a
        /// client's frames are handled one at a time.
        /// </summary>
        public readonly int[] NextFrame = new int[Clients];
        public readonly bool[] Ended = new bool[Clients];
        public int Errors;
        public int Finished;

        public StreamCheck()
        {
            Reactor.RegisterHandler(DataId, OnData);
            Reactor.RegisterHandler(EndId, OnEnd);
        }

        public PacketReactor Reactor { get; } = new();

        private void OnData(PacketReader reader, object? state)
        {
            byte[] payload = reader.ReadLeftBuffer() ?? [];
            // A payload too short for the three fields gives -1, which fails the range check below
            // before the array is indexed or more is read.
            int client = payload.Length >= 12 ? BitConverter.ToInt32(payload, 0) : -1;
            bool intact = client is >= 0 and < Clients
                && BitConverter.ToInt32(payload, 4) == NextFrame[client]
                && BitConverter.ToUInt32(payload, 8) == Crc32.HashToUInt32(payload.AsSpan(12));
            if (!intact)
            {
                // The expected number stays where it is, so after one lost frame each later frame
                // of that client counts as an error too.
                Interlocked.Increment(ref Errors);
                return;
            }

            NextFrame[client]++;
        }

        private void OnEnd(PacketReader reader, object? state)
        {
            int client = reader.DispatcherID;
            // A size of 16 is a header alone. The range check stands before the array reads it
            // guards, and Ended keeps a repeated end frame from being counted as another finished
            // client.
            if (reader.Size != 16 || client is < 0 or >= Clients || NextFrame[client] != FramesPerClient - 1 || Ended[client])
            {
                Interlocked.Increment(ref Errors);
                return;
            }

            Ended[client] = true;
            Interlocked.Increment(ref Finished);
        }
    }
}
