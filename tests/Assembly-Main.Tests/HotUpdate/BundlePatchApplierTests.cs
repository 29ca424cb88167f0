/*
 * Makes patches with the PatchMaker of the content build, applies them with BundlePatchApplier to
 * an old bundle on disk, and checks the bytes produced or the cause named in the exception. The
 * constructor prepares one pair of old and new contents that the tests share. The Apply helper
 * fills in the matching size and hashes unless a test passes others. Tests that examine the output
 * after a failure call the applier directly, because the helper's stream is lost when it throws.
 */
using System.Security.Cryptography;
using ContentBuild;

namespace AssemblyMain.Tests.HotUpdate;

/// <summary>The patch applier on patches the content build makes, and on damaged and hostile ones.</summary>
public sealed class BundlePatchApplierTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    /// <summary>
    /// The fixed seed makes runs repeatable. Random bytes hardly compress, so a small patch can
    /// come only from reusing the old bundle.
    /// </summary>
    private readonly byte[] _old = Random(300_000, seed: 1);
    private readonly byte[] _new;
    private readonly string _oldPath;

    public BundlePatchApplierTests()
    {
        // 5,000 fresh bytes are inserted at offset 100,000, which makes 305,000 in all and shifts
        // everything after them. The patch must therefore find matches at different offsets in the
        // two bundles.
        _new = [.. _old[..100_000], .. Random(5_000, seed: 2), .. _old[100_000..]];
        // A single changed byte in the shifted part, old offset 245,000, interrupts an otherwise
        // long match.
        _new[250_000] ^= 0xFF;
        _oldPath = _folder.Combine("old");
        File.WriteAllBytes(_oldPath, _old);
    }

    public void Dispose() => _folder.Dispose();

    private static byte[] Random(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private byte[] Apply(byte[] patch, long? size = null, string? newHash = null, string? oldHash = null)
    {
        using var output = new MemoryStream();
        BundlePatchApplier.Apply(_oldPath, oldHash ?? Hash(_old), new MemoryStream(patch), output, size ?? _new.Length, newHash ?? Hash(_new));
        return output.ToArray();
    }

    [Fact]
    public void A_patch_of_the_content_build_makes_the_new_bundle_from_the_old_one_in_a_small_share_of_its_size()
    {
        var patch = PatchMaker.Make(_old, _new)!;

        Assert.Equal(_new, Apply(patch));
        // The limit is 305,000 / 20 = 15,250 bytes. The 5,000 inserted random bytes have to be
        // carried in the patch, which leaves about 10,000 for everything else.
        Assert.True(patch.Length < _new.Length / 20, $"{patch.Length} bytes of patch");
    }

    [Fact]
    public void An_empty_old_bundle_and_an_empty_new_one_patch_too()
    {
        // With nothing to copy from, the whole new bundle has to come out of the patch itself.
        File.WriteAllBytes(_oldPath, []);

        using var output = new MemoryStream();
        BundlePatchApplier.Apply(_oldPath, Hash([]), new MemoryStream(PatchMaker.Make([], _new)!), output, _new.Length, Hash(_new));
        Assert.Equal(_new, output.ToArray());
        // Shortening the stream also moves its position back to 0; otherwise the first result
        // would still be in it.
        output.SetLength(0);
        BundlePatchApplier.Apply(_oldPath, Hash([]), new MemoryStream(PatchMaker.Make([], [])!), output, 0, Hash([]));
        Assert.Empty(output.ToArray());
    }

    public enum Damage { CutShort, ByteFlipped, DataAfterFrame, NotZstd, OtherTarget, LongerThanListed, ShorterThanListed, Empty }

    [Theory]
    [InlineData(Damage.CutShort, "ends before its frame")]
    [InlineData(Damage.ByteFlipped, "")]
    [InlineData(Damage.DataAfterFrame, "data after its frame")]
    [InlineData(Damage.NotZstd, "does not begin with a zstd frame")]
    [InlineData(Damage.OtherTarget, "does not have the hash of the bundle list")]
    [InlineData(Damage.LongerThanListed, "does not announce the listed size")]
    [InlineData(Damage.ShorterThanListed, "does not announce the listed size")]
    [InlineData(Damage.Empty, "does not begin with a zstd frame")]
    public void A_damaged_or_hostile_patch_fails_with_its_cause_and_never_writes_past_the_listed_size(Damage damage, string cause)
    {
        var patch = PatchMaker.Make(_old, _new)!;
        var listedSize = (long)_new.Length;
        switch (damage)
        {
            case Damage.CutShort: patch = patch[..^10]; break;
            case Damage.ByteFlipped: patch[patch.Length / 2] ^= 0x55; break;
            // A second complete frame follows the first, so the extra data is itself valid and
            // must be refused for its position alone.
            case Damage.DataAfterFrame: patch = [.. patch, .. PatchMaker.Make(_old, _new)!]; break;
            case Damage.NotZstd: patch = Random(patch.Length, seed: 3); break;
            // The length equals the listed one and only the last byte differs, so the size check
            // passes and the final hash has to catch it.
            case Damage.OtherTarget: patch = PatchMaker.Make(_old, [.. _new[..^1], (byte)(_new[^1] ^ 1)])!; break;
            // The frame announces 610,000 bytes where 305,000 are listed.
            case Damage.LongerThanListed: patch = PatchMaker.Make(_old, [.. _new, .. _new])!; break;
            // Here the patch is intact and the listed size is raised by one, to 305,001.
            case Damage.ShorterThanListed: listedSize = _new.Length + 1; break;
            case Damage.Empty: patch = []; break;
        }

        using var output = new MemoryStream();
        var error = Assert.Throws<BundlePatchException>(() =>
            BundlePatchApplier.Apply(_oldPath, Hash(_old), new MemoryStream(patch), output, listedSize, Hash(_new)));

        Assert.Contains(cause, error.Message);
        // Output may already have been written when the exception comes, so a caller must discard
        // it; the listed size is the most it can hold.
        Assert.True(output.Length <= listedSize);
    }

    [Fact]
    public void An_old_bundle_that_changed_since_it_was_chosen_is_named_as_the_cause()
    {
        // The patch must be made before the array is altered, so that it fits the old bundle as it
        // was when chosen.
        var patch = PatchMaker.Make(_old, _new)!;
        _old[5] ^= 1;
        File.WriteAllBytes(_oldPath, _old);

        using var output = new MemoryStream();
        // Flipping the same bit of byte 5 again restores the earlier contents, so this is the hash
        // from before the change and the file on disk no longer has it.
        var error = Assert.Throws<BundlePatchException>(() =>
            BundlePatchApplier.Apply(_oldPath, Hash([.. _old[..5], (byte)(_old[5] ^ 1), .. _old[6..]]), new MemoryStream(patch), output, _new.Length, Hash(_new)));

        Assert.Contains("local bundle changed", error.Message);
        Assert.True(output.Length <= _new.Length);
    }

    [Fact]
    public void A_patch_made_from_another_old_bundle_does_not_yield_the_listed_bundle()
    {
        // The first 50,000 bytes differ from the local bundle and the remaining 250,000 are the
        // same. The helper passes the true hash of the local file, so the check of the old bundle
        // does not stop this patch.
        byte[] otherOld = [.. Random(50_000, seed: 9), .. _old[50_000..]];
        byte[] target = [.. otherOld];
        target[^1] ^= 1;
        var patch = PatchMaker.Make(otherOld, target)!;

        var error = Assert.Throws<BundlePatchException>(() => Apply(patch, target.Length, Hash(target)));

        // A wrong old bundle can make decoding fail or let it finish with wrong bytes. Either
        // cause is accepted, and the actual message is shown if neither fits.
        Assert.True(error.Message.Contains("damaged", StringComparison.Ordinal) || error.Message.Contains("hash of the bundle list", StringComparison.Ordinal), error.Message);
    }
}
