/*
 * Breaks off updates by killing the launcher or filling its disk, then checks that the bundle list
 * in the data folder still agrees with the files there and that a later undisturbed run completes.
 * The base class puts a relay between nginx and the launcher; faults set on it slow or hold the
 * big bundle, which gives a test time to act in the middle of the transfer. Each test builds the
 * content first, disturbs one or more runs, inspects the disk once the launcher has ended, and
 * finishes with AssertUpdated.
 */
using System.Diagnostics;

namespace Launcher.Tests;

/// <summary>Updates interrupted by the machine: the process killed, the disk full before and during the download.</summary>
[Trait("Category", "Process")]
public sealed class InterruptedUpdateTests : NginxRelayTest
{
    [Fact]
    public async Task Killed_ten_times_at_random_moments_the_local_list_always_agrees_with_the_disk_and_the_next_run_completes_without_temporary_files()
    {
        Build(withBigBundle: true);
        // Slow enough that five kills during the big bundle never complete it.
        var throttle = Proxy.Add(new Fault("/" + BigBundle, FaultKind.Throttle) { BytesPerSecond = 512 * 1024 });
        // The fixed seed repeats the same delays in each test run, though where a kill lands still
        // depends on the machine's speed.
        var random = new Random(21);
        var partsLeft = 0;

        for (var kill = 0; kill < 10; kill++)
        {
            var start = LauncherProcess.StartInfo(Server.LauncherArgs([Proxy.BaseUrl], "--auto-agree", "--auto-retry", "2", "--exit-in-game", "0"));
            using var process = Process.Start(start)!;
            // The output is redirected, so it has to be read even though nobody needs it; a full
            // pipe would block the launcher.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Every other kill comes during the big bundle's transfer; the others at any moment from the start.
            if (kill % 2 == 0)
            {
                // The relay's count includes the runs before this one, so only a rise above the
                // present count marks this run's request.
                var requests = Proxy.RequestsFor("/" + BigBundle);
                await Wait.UntilAsync(() => Proxy.RequestsFor("/" + BigBundle) > requests || process.HasExited, "the big bundle's request", TimeSpan.FromMinutes(2));
                // A wait of at most 999 ms lets through about 0.5 MiB at 512 KiB per second, so
                // the five waits add up to about 2.5 of the bundle's 3 MiB.
                await Task.Delay(random.Next(100, 1000));
            }
            else
            {
                await Task.Delay(random.Next(0, 3000));
            }
            if (!process.HasExited) process.Kill();
            // Kill returns before the process is gone. The disk is compared with the list only
            // after the exit, when the launcher can write no more.
            await process.WaitForExitAsync();

            UpdateDirectoryState.AssertListAgreesWithDisk(DataDir);
            if (File.Exists(Path.Combine(UpdateDirectoryState.UpdateDirectory(DataDir), BigBundle + ".part"))) partsLeft++;
        }
        // Without a part file left by some kill, the resume check at the end would prove nothing.
        Assert.True(partsLeft > 0, "no kill left the big bundle's part behind");
        Proxy.Clear();
        throttle.Release();

        var bytesBefore = Proxy.BodyBytesSent;
        AssertUpdated(await RunAsync(retries: 2));
        // The last run resumed the part: it did not fetch the big bundle from its first byte.
        Assert.True(Proxy.BodyBytesSent - bytesBefore < BigBundleBytes, $"{Proxy.BodyBytesSent - bytesBefore} bytes sent after the kills");
    }

    [SkippableFact]
    public async Task A_disk_too_full_for_the_update_asks_before_any_bundle_and_a_retry_after_room_was_made_completes()
    {
        Build(withBigBundle: true);
        using var disk = SmallDisk.Mount(DataDir, "2m");
        var filler = Path.Combine(DataDir, "filler");
        // The filler leaves about 1.5 MiB of the 2 MiB disk, too little for the 3 MiB bundle.
        // Deleting it and growing the disk to 8 MiB makes room for the retry.
        File.WriteAllBytes(filler, new byte[512 * 1024]);

        var gaveUp = await RunAsync(retries: 0);

        Assert.True(gaveUp.ExitCode == 2, gaveUp.Output + gaveUp.Error);
        Assert.Equal(0, Proxy.RequestsFor("/" + BigBundle));
        UpdateDirectoryState.AssertListAgreesWithDisk(DataDir);

        File.Delete(filler);
        disk.Resize("8m");
        AssertUpdated(await RunAsync(retries: 0));
    }

    [SkippableFact]
    public async Task A_disk_that_fills_during_the_download_fails_it_lists_nothing_half_written_and_the_next_run_completes()
    {
        Build(withBigBundle: true);
        using var disk = SmallDisk.Mount(DataDir, "4m");
        // The empty 4 MiB disk has room for the bundle, so the launcher gets as far as requesting
        // it. The held answer then lets the disk fill up before the bundle's bytes arrive.
        var hold = Proxy.Add(new Fault("/" + BigBundle, FaultKind.Hold, times: 1));
        var filler = Path.Combine(DataDir, "filler");

        // Not awaited here, because the test has to fill the disk while this run is under way.
        var running = RunAsync(retries: 0);
        await Wait.UntilAsync(() => Proxy.RequestsFor("/" + BigBundle) == 1 || running.IsCompleted, "the big bundle's request", TimeSpan.FromMinutes(2));
        SmallDisk.Fill(filler);
        hold.Release();
        var gaveUp = await running;

        Assert.True(gaveUp.ExitCode == 2, gaveUp.Output + gaveUp.Error);
        Assert.DoesNotContain(BigBundle, UpdateDirectoryState.Listed(DataDir));
        UpdateDirectoryState.AssertListAgreesWithDisk(DataDir);

        File.Delete(filler);
        AssertUpdated(await RunAsync(retries: 0));
    }
}
