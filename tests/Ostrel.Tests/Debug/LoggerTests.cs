/*
 * Checks which lines Logger emits for exceptions and where they go: to LineWritten subscribers,
 * and to the attached ErrorSink or else standard error. The event and the sink are static, so
 * lines from tests running at the same time can mix in. The tests therefore look for their own
 * text, made unique with a Guid where exceptions are traced, and undo their subscription or
 * redirection in a finally block.
 */
namespace Ostrel.Tests.Debug;

public sealed class LoggerTests
{
    public static TheoryData<Action<Exception>> TraceOperations => new()
    {
        Logger.TraceException,
        Logger.TraceExceptionAlways,
    };

    [Theory]
    [MemberData(nameof(TraceOperations))]
    public void Tracing_an_exception_writes_its_message_then_its_stack_trace(Action<Exception> trace)
    {
        string message = "config missing " + Guid.NewGuid();
        Exception thrown;
        // Only a real throw fills StackTrace, which the assertions below compare with the logged
        // line.
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException e)
        {
            thrown = e;
        }

        var lines = CaptureLines(() => trace(thrown));

        int at = lines.IndexOf(message);
        Assert.True(at >= 0, "the message line is missing");
        Assert.Equal(thrown.StackTrace, lines[at + 1]);
        Assert.Contains(nameof(Tracing_an_exception_writes_its_message_then_its_stack_trace), lines[at + 1]);
    }

    [Fact]
    public void An_exception_that_was_never_thrown_still_gives_two_lines()
    {
        string message = "never thrown " + Guid.NewGuid();

        var lines = CaptureLines(() => Logger.TraceException(new InvalidOperationException(message)));

        int at = lines.IndexOf(message);
        Assert.True(at >= 0, "the message line is missing");
        // StackTrace is null without a throw; the second line must still come, as an empty string.
        Assert.Equal(string.Empty, lines[at + 1]);
    }

    [Fact]
    public void WriteLine_writes_nothing()
    {
        var lines = CaptureLines(() =>
        {
            Logger.WriteLine("quiet");
            Logger.WriteLine("quiet {0}", 1);
        });

        // The prefix also catches the formatted text, quiet 1.
        Assert.DoesNotContain(lines, line => line.StartsWith("quiet", StringComparison.Ordinal));
    }

    [Fact]
    public void An_attached_sink_gets_the_lines_in_place_of_standard_error_until_it_is_detached()
    {
        string attached = "attached " + Guid.NewGuid();
        string detached = "detached " + Guid.NewGuid();
        var sunk = new List<string>();
        var standardError = new StringWriter();
        TextWriter previous = Console.Error;
        // Console.Error is shared by the whole process, and a bare StringWriter is not
        // thread-safe.
        Console.SetError(TextWriter.Synchronized(standardError));
        try
        {
            Logger.ErrorSink = line => { lock (sunk) sunk.Add(line); };
            Logger.TraceException(new InvalidOperationException(attached));
            Logger.ErrorSink = null;
            Logger.TraceException(new InvalidOperationException(detached));
        }
        finally
        {
            Logger.ErrorSink = null;
            Console.SetError(previous);
        }

        lock (sunk)
        {
            // This exception was never thrown, so its pair is the message and an empty line.
            // SkipWhile passes over lines that other tests wrote earlier.
            Assert.Equal([attached, string.Empty], sunk.SkipWhile(line => line != attached).Take(2));
            Assert.DoesNotContain(detached, sunk);
        }
        string written = standardError.ToString();
        Assert.DoesNotContain(attached, written);
        Assert.Contains(detached, written);
    }

    // Other tests may write to the error log at the same time; callers look for their own lines.
    private static List<string> CaptureLines(Action action)
    {
        var lines = new List<string>();
        void Capture(string line)
        {
            lock (lines) lines.Add(line);
        }
        Logger.LineWritten += Capture;
        try
        {
            action();
        }
        finally
        {
            Logger.LineWritten -= Capture;
        }
        // Copied under the lock because an event already being raised on another thread can still
        // call Capture after the unsubscription.
        lock (lines) return [.. lines];
    }
}
