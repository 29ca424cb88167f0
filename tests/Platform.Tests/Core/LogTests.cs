namespace Platform.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class LogTests : IDisposable
{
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

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
