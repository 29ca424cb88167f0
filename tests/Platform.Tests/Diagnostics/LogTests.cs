/*
 * Exercises the process-wide Log and the FileLogSink that appends lines to a file. Some tests
 * attach a sink with Log.AddSink and send messages through Log, others call Write on sinks
 * directly; files are read back after their sinks are disposed. Because the whole process shares
 * the log, the class belongs to the engine collection and a test must not leave its sink attached.
 */
namespace Platform.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so no test sees another's engine.log.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("log-test-").FullName;

    [Fact]
    public void The_file_sink_appends_every_level_with_its_text_unchanged()
    {
        var path = Path.Combine(_folder, "sub", "engine.log");
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            Log.Info("<color=#FF51FF>开始</color>");
            Log.Warning("careful");
            Log.Error("broken");
            Log.RemoveSink(sink);
            Log.Info("not written");
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // Only the end is compared, because each line starts with the time of writing.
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

    [Fact]
    public async Task Two_sinks_writing_one_file_at_once_keep_every_line_whole()
    {
        // Two sinks of their own descriptors, as two launchers on one data folder have.
        const int linesEach = 3000;
        var path = Path.Combine(_folder, "engine.log");
        // A line this long makes a write that is not tiny, which gives the two sinks more chance
        // to cut into each other.
        var longText = new string('长', 3000);
        using (var first = new FileLogSink(path))
        using (var second = new FileLogSink(path))
        {
            // Holds both tasks until the other has arrived, so that their writes overlap instead
            // of running one after the other.
            using var start = new Barrier(2);
            void Run(FileLogSink sink, string name)
            {
                start.SignalAndWait();
                for (var i = 0; i < linesEach; i++) sink.Write(LogLevel.Info, $"{name} {i} " + (i % 100 == 0 ? longText : "short"));
            }
            await Task.WhenAll(Task.Run(() => Run(first, "first")), Task.Run(() => Run(second, "second")));
        }

        var lines = File.ReadAllLines(path);
        // A lost line or two lines run together would change this count.
        Assert.Equal(2 * linesEach, lines.Length);
        foreach (var name in new[] { "first", "second" })
        {
            // The pattern is anchored at both ends, so a line with foreign text inside it does not
            // match and its number goes missing below.
            var numbers = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, $@"^\d{{4}}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{{3}} \[Info\] {name} (\d+) (short|长{{3000}})$"))
                .Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            // Compares in file order: each sink's numbers must run from 0 to 2999 without gap,
            // repeat or swap, however the two sinks interleave.
            Assert.Equal(Enumerable.Range(0, linesEach), numbers);
        }
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_failing_sink_costs_only_its_own_line_and_never_the_caller_or_the_other_sinks()
    {
        var broken = new BrokenSink();
        Log.AddSink(broken);
        try
        {
            // Attached after the broken sink, so the message has to get past the failure to arrive
            // here.
            using var captured = CapturingLogSink.Attach();

            Log.Error("still delivered");

            Assert.True(captured.Contains(LogLevel.Error, "still delivered"));
        }
        finally
        {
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

        // The sink was not removed by hand; its disposal alone must keep this line out of the
        // file.
        Log.Info("after dispose");

        Assert.Single(File.ReadAllLines(path));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
