/*
 * Drives the headless launcher into failures and refusals that a person would normally answer, and
 * checks that it answers them itself and exits with the right code. Each test builds the content,
 * sets faults on the mirrors or prepares the data folder, and only then starts the launcher.
 * Answers counts the lines in which the launcher reports an answer, and the mirrors' request
 * counts confirm how many attempts were really made. xUnit gives each case a fresh instance, so
 * neither faults nor request counts carry over.
 */
namespace Launcher.Tests;

/// <summary>Runs nobody watches: every one ends by itself, with the exit code the README gives.</summary>
[Trait("Category", "Process")]
public sealed class UnattendedRunTests : IAsyncLifetime
{
    /// <summary>
    /// Both texts are matched against the launcher's output, so they must equal its wording
    /// character for character.
    /// </summary>
    private const string ConfigurationQuestion = "获取配置信息失败";
    private const string FailureNotice = "更新失败，请下次再试！";

    private SampleServer _server = null!;

    public async Task InitializeAsync() => _server = await SampleServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public async Task An_update_that_keeps_failing_is_retried_N_times_then_given_up_and_the_failure_notice_confirmed_with_exit_code_2(int retries)
    {
        _server.Build();
        var mirror = _server.Host.Mirrors[0];
        mirror.Faults.PathFilter = "/bundlelist.txt";
        mirror.Faults.AnswerStatus = 404;

        var run = await LauncherProcess.RunAsync(_server.LauncherArgs("--auto-agree", "--auto-retry", retries.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        Assert.True(run.ExitCode == 2, run.Output + run.Error);
        // With 2 retries the update question is confirmed twice and cancelled once, then the
        // notice is confirmed, which makes 3 requests for the list. Passing null leaves the notice
        // out of the first two counts, as it shares the confirm caption.
        Assert.Equal(retries, Answers(run, null, "确 定"));
        Assert.Equal(1, Answers(run, null, "取 消"));
        Assert.Equal(1, Answers(run, FailureNotice, "确 定"));
        Assert.Equal(1 + retries, _server.RequestsFor("/bundlelist.txt"));
    }

    [Theory]
    [InlineData("--auto-retry", "0")]
    [InlineData("--auto-retry", "1")]
    [InlineData]
    public async Task A_configuration_that_cannot_be_had_is_answered_even_with_no_retry_left_and_ends_with_exit_code_2(params string[] retry)
    {
        _server.Build();
        // All three mirrors must fail, or the launcher could get the configuration from another
        // one.
        foreach (var mirror in _server.Host.Mirrors)
        {
            mirror.Faults.PathFilter = "/AppConfig.json";
            mirror.Faults.AnswerStatus = 503;
        }

        var run = await LauncherProcess.RunAsync(_server.LauncherArgs(["--auto-agree", .. retry]));

        Assert.True(run.ExitCode == 2, run.Output + run.Error);
        // The row without arguments passes no --auto-retry at all and must behave like 0 retries.
        var retries = retry.Length == 0 ? 0 : int.Parse(retry[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(retries, Answers(run, ConfigurationQuestion, "重试"));
        Assert.Equal(1, Answers(run, ConfigurationQuestion, "退出"));
        // Each attempt asks all three mirrors, so one retry gives 3 * 2 = 6 requests.
        Assert.Equal(3 * (1 + retries), _server.RequestsFor("/AppConfig.json"));
    }

    [Fact]
    public async Task A_write_that_fails_again_in_the_frame_of_the_answer_is_asked_again_and_each_question_is_answered()
    {
        _server.Build();
        var updates = Path.Combine(_server.DataDir, "SelfUpdateFile");
        // A folder stands where the launcher writes a file of that name, so the write fails on
        // each attempt, however quickly the question is answered.
        Directory.CreateDirectory(Path.Combine(updates, "assetlist.txt"));
        // The mark of the installed version: without it the start empties the folder.
        File.WriteAllBytes(Path.Combine(updates, "version1.0.0.txt"), []);

        var run = await LauncherProcess.RunAsync(_server.LauncherArgs("--auto-agree", "--auto-retry", "2"));

        Assert.True(run.ExitCode == 2, run.Output + run.Error);
        // Two retries and one cancel mean three separate questions; one lost between frames would
        // change these counts or leave the run waiting.
        Assert.Equal(2, Answers(run, null, "确 定"));
        Assert.Equal(1, Answers(run, null, "取 消"));
        Assert.Equal(1, Answers(run, FailureNotice, "确 定"));
    }

    [Fact]
    public async Task A_first_start_without_a_window_or_auto_agree_says_in_one_line_that_consent_is_needed_and_ends_with_exit_code_1()
    {
        _server.Build();

        // LauncherArgs adds --headless and the data folder is new, so nobody can consent;
        // --auto-retry must not count as consent.
        var run = await LauncherProcess.RunAsync(_server.LauncherArgs("--auto-retry", "1"));

        Assert.True(run.ExitCode == 1, run.Output + run.Error);
        Assert.Equal("Launcher: A first start needs consent to the service agreement and privacy policy: pass --auto-agree, or run with a window.", run.Error.Trim());
        // The run ends before the update check, so nothing is fetched without consent.
        Assert.Equal(0, _server.RequestsFor("hotUpdate.txt"));
    }

    [Fact]
    public async Task A_second_launcher_on_the_same_data_folder_says_so_in_one_line_and_ends_with_exit_code_1_while_the_first_goes_on()
    {
        _server.Build();
        var mirror = _server.Host.Mirrors[0];
        mirror.Faults.PathFilter = "/hotUpdate.txt";
        // Holding the answer to the update check keeps the first launcher running, and its data
        // folder in use, for as long as the second one needs.
        mirror.Faults.Pause();
        using var first = new LauncherChild(new Dictionary<string, string>(), _server.LauncherArgs("--auto-agree", "--exit-in-game", "0"));
        // The second launcher may start only after this request is seen; earlier, it could take
        // the data folder first and the roles would swap.
        await Wait.UntilAsync(() => mirror.Requests.Any(r => r.PathAndQuery.EndsWith("/hotUpdate.txt", StringComparison.Ordinal)), "the first launcher's update check",
            TimeSpan.FromMinutes(2));

        var second = await LauncherProcess.RunAsync(_server.LauncherArgs("--auto-agree", "--exit-in-game", "0"));

        Assert.True(second.ExitCode == 1, second.Output + second.Error);
        Assert.Equal($"Launcher: The data folder '{_server.DataDir}' is in use by another launcher; one launcher runs per data folder.", second.Error.Trim());
        Assert.Equal("", second.Output);
        // Only after the second run has been judged is the first released; its exit code 0 shows
        // that the refused launcher did not disturb it.
        mirror.Faults.Resume();
        Assert.Equal(0, await first.WaitForExitAsync());
    }

    /// <summary>How often the run answered <paramref name="question"/> (null: any question but the failure notice) with <paramref name="caption"/>.</summary>
    private static int Answers(LauncherProcess run, string? question, string caption) =>
        run.Output.Split('\n').Count(l => l.Contains("Launcher: answering \"", StringComparison.Ordinal)
            && l.EndsWith($"\" with \"{caption}\".", StringComparison.Ordinal)
            && (question is null ? !l.Contains(FailureNotice, StringComparison.Ordinal) : l.Contains($"\"{question}\"", StringComparison.Ordinal)));
}
