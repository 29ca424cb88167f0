using System.Globalization;
using System.Runtime.InteropServices;

namespace Ostrel.Tests.Network.Connections;

/// <summary>What the tests that start this assembly as a child process share.</summary>
internal static partial class ChildProcess
{
    private const int OpenFilesResource = 7;
    /// <summary>The dotnet host that runs this test run.</summary>
    public static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host))
        {
            return host;
        }

        string? self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>This process's resident memory, from /proc (0 where there is none).</summary>
    public static long ResidentBytes()
    {
        const string Key = "VmRSS:";
        if (!File.Exists("/proc/self/status"))
        {
            return 0;
        }

        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(Key, StringComparison.Ordinal));
        return line == null ? 0 : long.Parse(line[Key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>The soft limit on open files of this process, from /proc (none where there is none).</summary>
    public static int? OpenFileLimit()
    {
        if (!File.Exists("/proc/self/limits"))
        {
            return null;
        }

        string? line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        string[]? fields = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields != null && int.TryParse(fields[3], out int soft) ? soft : null;
    }

    /// <summary>
    /// Raises this process's soft limit on open files towards <paramref name="wanted"/>, as far as
    /// the hard limit allows (Linux; elsewhere nothing changes), and returns the soft limit then in force.
    /// </summary>
    public static int? RaiseOpenFileLimit(int wanted)
    {
        if (OperatingSystem.IsLinux() && getrlimit(OpenFilesResource, out Limit limit) == 0 && limit.Soft < (ulong)wanted)
        {
            limit.Soft = Math.Min((ulong)wanted, limit.Hard);
            setrlimit(OpenFilesResource, in limit);
        }

        return OpenFileLimit();
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrlimit(int resource, out Limit limit);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setrlimit(int resource, in Limit limit);

    private struct Limit
    {
        public ulong Soft;
        public ulong Hard;
    }
}
