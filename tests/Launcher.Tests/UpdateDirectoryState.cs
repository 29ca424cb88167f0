using System.Security.Cryptography;

namespace Launcher.Tests;

/// <summary>What a launcher left in the update directory of a data folder.</summary>
public static class UpdateDirectoryState
{
    public static string UpdateDirectory(string dataDir) => Path.Combine(dataDir, "SelfUpdateFile");

    private static string ListPath(string dataDir) => Path.Combine(UpdateDirectory(dataDir), "bundlelist.txt");

    /// <summary>The names the local bundle list holds, in ordinal order; none without a list.</summary>
    public static string[] Listed(string dataDir) =>
        File.Exists(ListPath(dataDir))
            ? File.ReadAllLines(ListPath(dataDir)).Where(l => l.Length > 0).Select(l => l.Split('|')[0]).Order(StringComparer.Ordinal).ToArray()
            : [];

    /// <summary>Every line of the local bundle list names a file on disk of that size and SHA-256.</summary>
    public static void AssertListAgreesWithDisk(string dataDir)
    {
        if (!File.Exists(ListPath(dataDir))) return;
        foreach (var fields in File.ReadAllLines(ListPath(dataDir)).Where(l => l.Length > 0).Select(l => l.Split('|')))
        {
            var file = Path.Combine(UpdateDirectory(dataDir), fields[0]);
            Assert.True(File.Exists(file), fields[0] + " is listed but missing");
            var bytes = File.ReadAllBytes(file);
            Assert.True(int.Parse(fields[2], System.Globalization.CultureInfo.InvariantCulture) == bytes.Length, fields[0] + " is listed with another size");
            Assert.True(fields[1] == Convert.ToHexStringLower(SHA256.HashData(bytes)), fields[0] + " is listed with another hash");
        }
    }

    /// <summary>Temporary files of the atomic writer and of bundles in transfer anywhere in the data folder.</summary>
    public static string[] TemporaryFiles(string dataDir) =>
        Directory.Exists(dataDir)
            ? Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories)
                .Where(f => f.EndsWith(".tmp", StringComparison.Ordinal) || f.EndsWith(".part", StringComparison.Ordinal)).ToArray()
            : [];
}
