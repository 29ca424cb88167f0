using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Ostrel.Crypto;
using Ostrel.Tests.Network.Connections;

namespace Ostrel.Tests.Crypto;

/// <summary>
/// The cipher's comparison with the reference, for every block count a frame path takes, in this
/// process or in a child started with some instruction sets switched off. The child prints which
/// vector widths it has, then one line per mismatch, and ends with 0 when there is none.
/// </summary>
internal static class TeaCheckProcess
{
    public const string Role = "tea-check";
    private const int MaxBlocks = 40;

    /// <summary>Every count up to <see cref="MaxBlocks"/>, then counts around each way the lanes split a region.</summary>
    private static readonly int[] s_blockCounts = [.. Enumerable.Range(0, MaxBlocks + 1), 47, 48, 49, 63, 64, 65, 100, 127, 128, 129, 255, 256, 300];

    /// <summary>Runs the check in a child with <paramref name="environment"/>; returns its exit code and its lines.</summary>
    public static (int ExitCode, string[] Lines) RunChild(IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(ChildProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
            Environment = { ["DOTNET_TieredCompilation"] = "0" },
        };
        foreach ((string name, string value) in environment)
        {
            start.Environment[name] = value;
        }

        start.ArgumentList.Add(typeof(TeaCheckProcess).Assembly.Location);
        start.ArgumentList.Add(Role);
        using Process child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit((int)Wait.Limit.TotalMilliseconds))
        {
            child.Kill();
            throw new TimeoutException("The cipher check did not end.");
        }

        return (child.ExitCode, output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Which vector widths are accelerated, as the child prints them.</summary>
    public static string Widths(bool? with512 = null, bool? with256 = null, bool? with128 = null)
        => $"512:{with512 ?? Vector512.IsHardwareAccelerated} 256:{with256 ?? Vector256.IsHardwareAccelerated} 128:{with128 ?? Vector128.IsHardwareAccelerated}";

    /// <summary>Runs in the child.</summary>
    public static int Run()
    {
        Console.WriteLine(Widths());
        List<string> mismatches = Mismatches();
        mismatches.ForEach(Console.WriteLine);
        return mismatches.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Every block count of <see cref="s_blockCounts"/> at a few offsets, partial tails and round
    /// counts, through both directions of the single form and the scalar form, and a
    /// batch of all those regions at once; one line per disagreement.
    /// </summary>
    public static List<string> Mismatches()
    {
        var mismatches = new List<string>();
        foreach (int rounds in new[] { 16, 32, 1 })
        {
            var key = new byte[16];
            new Random(rounds).NextBytes(key);
            var tea = new TeaEncryption(rounds) { Key = key };
            foreach (int blocks in s_blockCounts)
            {
                foreach ((int offset, int tail) in new[] { (0, 0), (4, 4), (3, 7) })
                {
                    string name = $"rounds {rounds}, {blocks} blocks at {offset} + {tail}";
                    mismatches.AddRange(Compare(tea, key, rounds, blocks, offset, tail, name));
                }
            }

            mismatches.AddRange(CompareBatch(tea, rounds));
        }

        return mismatches;
    }

    private static IEnumerable<string> Compare(TeaEncryption tea, byte[] key, int rounds, int blocks, int offset, int tail, string name)
    {
        int length = blocks * 8 + tail;
        var plain = new byte[offset + length + 5];
        new Random(blocks * 31 + offset).NextBytes(plain);
        byte[] cipher = TeaReference.Blocks(plain, offset, length, key, rounds);

        byte[] data = (byte[])plain.Clone();
        tea.Encrypt(data, offset, length);
        if (!data.AsSpan().SequenceEqual(cipher))
            yield return $"{name}: Encrypt";
        tea.Decrypt(data, offset, length);
        if (!data.AsSpan().SequenceEqual(plain))
            yield return $"{name}: Decrypt";

        data = (byte[])plain.Clone();
        tea.EncryptScalar(data.AsSpan(offset, length));
        if (!data.AsSpan().SequenceEqual(cipher))
            yield return $"{name}: scalar Encrypt";
        tea.DecryptScalar(data.AsSpan(offset, length));
        if (!data.AsSpan().SequenceEqual(plain))
            yield return $"{name}: scalar Decrypt";
    }

    /// <summary>Regions of every block count side by side, some with gaps and partial tails, in one batch.</summary>
    private static IEnumerable<string> CompareBatch(TeaEncryption tea, int rounds)
    {
        var regions = new List<FrameRegion>();
        int end = 0;
        foreach (int blocks in s_blockCounts)
        {
            int length = blocks * 8 + blocks % 8;
            regions.Add(new FrameRegion(end + blocks % 3, length));
            end += blocks % 3 + length;
        }

        var plain = new byte[end + 3];
        new Random(rounds).NextBytes(plain);
        byte[] expected = (byte[])plain.Clone();
        foreach (FrameRegion region in regions)
            tea.Encrypt(expected, region.Offset, region.Length);

        byte[] data = (byte[])plain.Clone();
        tea.Encrypt(data, CollectionsMarshal.AsSpan(regions));
        if (!data.AsSpan().SequenceEqual(expected))
            yield return $"rounds {rounds}: batch Encrypt";
        tea.Decrypt(data, CollectionsMarshal.AsSpan(regions));
        if (!data.AsSpan().SequenceEqual(plain))
            yield return $"rounds {rounds}: batch Decrypt";
    }
}
