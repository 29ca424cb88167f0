using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ostrel.Network;

namespace Ostrel.Tests.Network.Connections;

/// <summary>
/// A library echo server in a child process: packets with id 10 go back to their sender. The child
/// prints its port, serves until its standard input closes, then prints its failed-accept and
/// refused-connection counts, one a line;
/// the library's error log arrives on its standard error.
/// </summary>
internal sealed class EchoServerProcess : IDisposable
{
    public const string Role = "echo-server";
    public const string WithDefaults = "defaults";
    public const int EchoId = 10;

    private readonly Process m_process;
    private readonly StringBuilder m_errors = new();

    private EchoServerProcess(Process process)
    {
        m_process = process;
        m_process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (m_errors)
                {
                    m_errors.AppendLine(e.Data);
                }
            }
        };
        m_process.BeginErrorReadLine();
        string? port = m_process.StandardOutput.ReadLine();
        Port = int.Parse(port ?? throw new InvalidOperationException("The echo server ended before it listened: " + Errors), CultureInfo.InvariantCulture);
    }

    public int Port { get; }

    public string Errors
    {
        get
        {
            lock (m_errors)
            {
                return m_errors.ToString();
            }
        }
    }

    /// <summary>
    /// Starts the child with at most <paramref name="descriptors"/> open files; with
    /// <paramref name="defaults"/> it runs as an application would, without starting its threads
    /// ahead and with the listener's default live-connection cap; else its thread pool is held at
    /// <paramref name="poolThreads"/> threads (by default 16 or one per core, whichever is more).
    /// </summary>
    public static EchoServerProcess Start(int descriptors, bool defaults = false, int? poolThreads = null)
    {
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!defaults)
        {
            start.Environment["DOTNET_TieredCompilation"] = "0";

            // An idle pool thread that retired would have to be started again when work comes.
            start.Environment["DOTNET_ThreadPool_ThreadTimeoutMs"] = "-1";
        }

        foreach (string argument in new[] { "-c", $"ulimit -n {descriptors} && exec \"$0\" \"$1\" {Role} {(defaults ? WithDefaults : poolThreads?.ToString(CultureInfo.InvariantCulture) ?? "")}", ChildProcess.DotnetHost(), typeof(EchoServerProcess).Assembly.Location })
        {
            start.ArgumentList.Add(argument);
        }

        return new EchoServerProcess(Process.Start(start)!);
    }

    /// <summary>Closes the child's input, which ends it, and returns the counts it printed last.</summary>
    public (int FailedAccepts, int Refused) Stop()
    {
        m_process.StandardInput.Close();
        string rest = m_process.StandardOutput.ReadToEnd();
        if (!m_process.WaitForExit((int)Wait.Limit.TotalMilliseconds))
        {
            m_process.Kill();
            throw new TimeoutException("The echo server did not end.");
        }

        m_process.WaitForExit();
        string[] counts = rest.Trim().Split('\n');
        if (m_process.ExitCode != 0 || counts.Length != 2)
        {
            throw new InvalidOperationException($"The echo server ended with {m_process.ExitCode}: {rest} {Errors}");
        }

        return (int.Parse(counts[0], CultureInfo.InvariantCulture), int.Parse(counts[1], CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        if (!m_process.HasExited)
        {
            m_process.Kill();
        }

        m_process.Dispose();
    }

    /// <summary>Runs in the child.</summary>
    public static int Run(bool prepareForTheLimit, int? poolThreads = null)
    {
        if (prepareForTheLimit)
        {
            StartEveryThreadNow(poolThreads ?? Math.Max(16, Environment.ProcessorCount));
        }

        var reactor = new PacketReactor();
        reactor.RegisterHandler(EchoId, (reader, state) => ((TcpConnection)reader.Client!).SendPacket(reader.ToPacket()));
        var listener = new TcpListener();
        if (prepareForTheLimit)
        {
            listener.MaxLiveConnections = int.MaxValue;
        }

        listener.Accepted += (args, state) => ((TcpConnection)args.Client).Reactor = reactor;
        listener.Listen(0);
        Console.WriteLine(listener.LocalEndPoint!.Port);
        Console.In.ReadToEnd();
        listener.Release();
        Console.WriteLine(NetworkErrorReporter.Instance.nAcceptFailed);
        Console.WriteLine(NetworkErrorReporter.Instance.nConnectionRefused);
        return 0;
    }

    private static void StartEveryThreadNow(int poolThreads)
    {
        // At the descriptor limit the runtime cannot start a thread (it aborts with "Out of memory."),
        // so everything that would start one starts now: the error stream, which opens files on first
        // use, and all the pool threads there will ever be. The pool is then capped at them: on a busy
        // machine it would otherwise add a thread for work that waits, at the limit too. The child
        // runs without tiered compilation and its thread.
        Console.Error.Flush();
        ThreadPool.SetMinThreads(poolThreads, poolThreads);

        // Not disposed: a worker may still be inside its wait when the count reaches zero.
        var started = new CountdownEvent(poolThreads);
        for (int i = 0; i < poolThreads; i++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static state =>
            {
                var countdown = (CountdownEvent)state!;
                countdown.Signal();
                countdown.Wait();
            }, started);
        }

        started.Wait();
        if (!ThreadPool.SetMaxThreads(poolThreads, poolThreads))
        {
            throw new InvalidOperationException("The thread pool could not be capped.");
        }
    }
}
