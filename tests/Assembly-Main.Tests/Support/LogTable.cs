using Platform;

namespace AssemblyMain.Tests.Support;

/// <summary>
/// A table of the log lines a stage writes: scenario, line as written (with placeholders the
/// test fills), level, and whether the line is written with debugging off too.
/// </summary>
public static class LogTable
{
    /// <summary>Every scenario of <paramref name="rows"/>, once with debugging on and once off.</summary>
    public static TheoryData<string, bool> Scenarios(IEnumerable<(string Scenario, string Line, LogLevel Level, bool Always)> rows)
    {
        var data = new TheoryData<string, bool>();
        foreach (var scenario in rows.Select(r => r.Scenario).Distinct())
        {
            data.Add(scenario, true);
            data.Add(scenario, false);
        }
        return data;
    }

    /// <summary>
    /// Checks that each line of <paramref name="scenario"/> was logged on its level when it is
    /// written in this mode, and not at all when it is a debugging line with debugging off.
    /// </summary>
    public static void AssertWritten(
        IEnumerable<(string Scenario, string Line, LogLevel Level, bool Always)> rows,
        string scenario,
        bool debugging,
        IEnumerable<LogLine> lines,
        Func<string, string> expand)
    {
        var logged = lines.Select(l => (l.Message, l.Level)).ToArray();
        foreach (var row in rows.Where(r => r.Scenario == scenario))
        {
            var line = expand(row.Line);
            if (debugging || row.Always)
                Assert.True(logged.Contains((line, row.Level)), $"'{line}' ({row.Level}) among:\n{string.Join('\n', logged.Select(l => l.Message))}");
            else
                Assert.DoesNotContain(logged, l => l.Message == line);
        }
    }
}
