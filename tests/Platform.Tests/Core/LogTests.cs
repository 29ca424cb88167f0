/*
 * Tests the static Log and its sinks: what FileLogSink writes, how sinks are attached and
 * detached, and how a failing sink is contained. Sinks are shared by the whole process, so each
 * test removes or disposes what it adds. Log files go into a temporary folder that Dispose
 * deletes.
 */
namespace Platform.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class LogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("log-test-").FullName;

    [Fact]
    public void The_file_sink_appends_every_level_with_its_text_unchanged()
    {
        // The "sub" folder does not exist yet, so the sink has to create it.
        var path = Path.Combine(_folder, "sub", "engine.log");
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            Log.Info("<color=#FF51FF>开始</color>");
            Log.Warning("careful");
            Log.Error("broken");
            // The sink is still open when the next line is logged, so that line is missing because
            // of the removal and not because the file was closed.
            Log.RemoveSink(sink);
            Log.Info("not written");
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // Only the end of the line is compared, which leaves whatever precedes the level
        // unchecked.
        Assert.EndsWith("[Info] <color=#FF51FF>开始</color>", lines[0]);
        Assert.EndsWith("[Warning] careful", lines[1]);
        Assert.EndsWith("[Error] broken", lines[2]);
    }

    [Fact]
    public void A_second_file_sink_on_the_same_file_appends()
    {
        var path = Path.Combine(_folder, "engine.log");
        using (var first = new FileLogSink(path)) first.Write(LogLevel.Info, "one");
        using (var second = new FileLogSink(path)) second.Write(LogLevel.Info, "two");

        Assert.Equal(2, File.ReadAllLines(path).Length);
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_failing_sink_costs_only_its_own_line_and_never_the_caller_or_the_other_sinks()
    {
        var broken = new BrokenSink();
        // Attached before the capturing sink, so an exception that ended delivery early would keep
        // the message from reaching it.
        Log.AddSink(broken);
        try
        {
            using var captured = CapturingLogSink.Attach();

            Log.Error("still delivered");

            Assert.True(captured.Contains(LogLevel.Error, "still delivered"));
        }
        finally
        {
            // The sink must go even if an assertion fails, or it would go on failing for messages
            // logged by later tests.
            Log.RemoveSink(broken);
        }
    }

    [Fact]
    public void A_disposed_file_sink_is_detached_and_writes_nothing_more()
    {
        var path = Path.Combine(_folder, "engine.log");
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            Log.Info("while attached");
        }

        // Disposing the sink must detach it without a call to RemoveSink, and logging afterwards
        // must not throw.
        Log.Info("after dispose");

        Assert.Single(File.ReadAllLines(path));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
