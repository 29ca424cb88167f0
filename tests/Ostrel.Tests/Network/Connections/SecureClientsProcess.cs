using System.Diagnostics;
using System.IO.Hashing;
using Ostrel.Network;

namespace Ostrel.Tests.Network.Connections;

/// <summary>
/// Many secure library clients in a child process, so that they and the connections they are
/// accepted as do not share one process's descriptors. The child connects them all, prints
/// "connected" and its memory per idle connection, and on the line "send" sends a stream of
/// numbered, checksummed frames on every connection and checks every echo; then it prints
/// "echoed" with the count of echoes that arrived intact and in order, and the count of bad ones.
/// It ends when its standard input closes.
/// </summary>
internal sealed class SecureClientsProcess : IDisposable
{
    public const string Role = "secure-clients";
    public const int DataId = 210;

    private readonly Process m_process;

    private SecureClientsProcess(Process process) => m_process = process;

    /// <summary>Starts <paramref name="clients"/> clients that will send <paramref name="frames"/> frames each to <paramref name="port"/>.</summary>
    public static SecureClientsProcess Start(int port, int clients, int frames)
    {
        var start = new ProcessStartInfo(ChildProcess.DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        foreach (string argument in new[] { typeof(SecureClientsProcess).Assembly.Location, Role, $"{port}", $"{clients}", $"{frames}" })
        {
            start.ArgumentList.Add(argument);
        }

        return new SecureClientsProcess(Process.Start(start)!);
    }

    /// <summary>The next line the child prints, split at blanks; fails when the child ended instead.</summary>
    public string[] ReadLine()
    {
        string line = m_process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The client process ended early.");
        return line.Split(' ');
    }

    public void Tell(string line)
    {
        m_process.StandardInput.WriteLine(line);
        m_process.StandardInput.Flush();
    }

    public void Dispose()
    {
        m_process.StandardInput.Close();
        if (!m_process.WaitForExit(60_000))
        {
            m_process.Kill();
        }

        m_process.Dispose();
    }

    /// <summary>The payload of frame <paramref name="seq"/> of client <paramref name="client"/>: ids, a CRC-32 of the rest, then noise.</summary>
    public static byte[] Payload(int client, int seq)
    {
        var random = new Random(client * 7919 + seq);
        var payload = new byte[12 + random.Next(4, 400)];
        random.NextBytes(payload);
        BitConverter.TryWriteBytes(payload.AsSpan(0), client);
        BitConverter.TryWriteBytes(payload.AsSpan(4), seq);
        BitConverter.TryWriteBytes(payload.AsSpan(8), Crc32.HashToUInt32(payload.AsSpan(12)));
        return payload;
    }

    /// <summary>Client and sequence number of an intact payload, or false.</summary>
    public static bool TryRead(byte[] payload, out int client, out int seq)
    {
        client = seq = -1;
        if (payload.Length < 12 || BitConverter.ToUInt32(payload, 8) != Crc32.HashToUInt32(payload.AsSpan(12)))
        {
            return false;
        }

        client = BitConverter.ToInt32(payload, 0);
        seq = BitConverter.ToInt32(payload, 4);
        return true;
    }

    /// <summary>Runs in the child.</summary>
    public static int Run(int port, int count, int frames)
    {
        var next = new int[count];
        int intact = 0;
        int bad = 0;
        var reactor = new PacketReactor();
        reactor.RegisterHandler(DataId, (reader, state) =>
        {
            int index = reader.DispatcherID;
            if (TryRead(reader.ReadLeftBuffer() ?? [], out int client, out int seq) && client == index && seq == next[index])
            {
                next[index]++;
                Interlocked.Increment(ref intact);
            }
            else
            {
                Interlocked.Increment(ref bad);
            }
        });

        long managedBefore = GC.GetTotalMemory(forceFullCollection: true);
        long residentBefore = ChildProcess.ResidentBytes();
        var clients = new TcpConnection[count];
        int connected = 0;
        for (int i = 0; i < count; i++)
        {
            clients[i] = new TcpConnection { Reactor = reactor };
            clients[i].Connected += (args, state) => Interlocked.Increment(ref connected);
        }

        // In waves, so that the listen backlog never overflows into SYN retries.
        const int Wave = 500;
        for (int first = 0; first < count; first += Wave)
        {
            int last = Math.Min(count, first + Wave);
            for (int i = first; i < last; i++)
            {
                clients[i].Connect("127.0.0.1", port, true);
            }

            Wait.Until(() => Volatile.Read(ref connected) >= last, "a wave of handshakes", limit: TimeSpan.FromSeconds(60));
        }

        long managed = GC.GetTotalMemory(forceFullCollection: true) - managedBefore;
        long resident = ChildProcess.ResidentBytes() - residentBefore;
        Console.WriteLine($"connected {managed / count} {resident / count}");

        if (Console.ReadLine() == "send")
        {
            Parallel.For(0, count, i =>
            {
                for (int seq = 0; seq < frames; seq++)
                {
                    var packet = new Packet(DataId, true) { DispatcherID = i };
                    packet.Writer.Write(Payload(i, seq));
                    clients[i].SendPacket(packet);
                }
            });
            long expected = (long)count * frames;
            Wait.Until(() => Volatile.Read(ref intact) + Volatile.Read(ref bad) >= expected, "every echo", limit: TimeSpan.FromSeconds(60));
            Console.WriteLine($"echoed {Volatile.Read(ref intact)} {Volatile.Read(ref bad)}");
        }

        Console.In.ReadToEnd();
        foreach (TcpConnection client in clients)
        {
            client.Release();
        }

        return 0;
    }
}
