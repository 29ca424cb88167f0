using System.CommandLine;
using System.CommandLine.Help;
using System.Runtime.InteropServices;

namespace ToolSupport;

/// <summary>
/// Runs a tool's command line the way every tool of this repository behaves: a bad argument is
/// one line on the error stream and <see cref="ExitCodes.BadUsage"/>; SIGINT and SIGTERM cancel the token the
/// command runs with, and a command that ends by that cancellation exits with <see cref="ExitCodes.StoppedBy"/>.
/// </summary>
public static class ToolCommandLine
{
    public static async Task<int> RunAsync(RootCommand root, IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null, CancellationToken cancellationToken = default)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var result = root.Parse(args);
        if (result.Errors.Count > 0 && result.Action is not HelpAction)
        {
            error.WriteLine($"{root.Name}: {result.Errors[0].Message} (--help shows the usage)");
            return ExitCodes.BadUsage;
        }

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        using var returned = new CancellationTokenSource();
        var signal = 0;
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            if (Interlocked.CompareExchange(ref signal, SignalNumber(context.Signal), 0) != 0) return;
            // A stop that hangs (a native call that never returns) still ends the process.
            _ = Task.Delay(CleanStopLimit, returned.Token).ContinueWith(_ =>
            {
                error.WriteLine($"{root.Name}: stopped (the clean stop did not end within {CleanStopLimit.TotalSeconds:0} s)");
                error.Flush();
                Environment.Exit(ExitCodes.StoppedBy(signal));
            }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        var configuration = new InvocationConfiguration
        {
            Output = output,
            Error = error,
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        };
        try
        {
            return await result.InvokeAsync(configuration, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            error.WriteLine($"{root.Name}: stopped");
            return ExitCodes.StoppedBy(signal == 0 ? 2 : signal);
        }
        finally
        {
            returned.Cancel();
        }
    }

    /// <summary>How long a command may take to stop after SIGINT or SIGTERM before the process is ended.</summary>
    private static readonly TimeSpan CleanStopLimit = TimeSpan.FromSeconds(15);

    /// <summary>The number of a signal that stopped the run (SIGINT 2, SIGTERM 15), for an exit code.</summary>
    private static int SignalNumber(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        PosixSignal.SIGQUIT => 3,
        _ => 1,
    };
}
