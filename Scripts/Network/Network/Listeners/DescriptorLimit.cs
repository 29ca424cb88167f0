using System.Runtime.InteropServices;

namespace Ostrel.Network;

/// <summary>
/// The process's soft limit on open descriptors (files and sockets alike), read once; none on
/// Windows, whose handle table has no such limit.
/// </summary>
internal static partial class DescriptorLimit
{
    private static readonly long s_soft = ReadSoftLimit();

    /// <summary>The soft limit, or <see cref="long.MaxValue"/> when the process has none.</summary>
    public static long Soft => s_soft;

    /// <summary>Descriptors the process has open now (0 where they cannot be counted).</summary>
    public static int OpenNow()
    {
        string folder = OperatingSystem.IsLinux() ? "/proc/self/fd" : "/dev/fd";
        try
        {
            return Directory.Exists(folder) ? Directory.EnumerateFileSystemEntries(folder).Count() : 0;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static long ReadSoftLimit()
    {
        int resource;
        if (OperatingSystem.IsLinux())
        {
            resource = 7;
        }
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            resource = 8;
        }
        else
        {
            return long.MaxValue;
        }

        try
        {
            return GetResourceLimit(resource, out ResourceLimit limit) == 0 && limit.Current < long.MaxValue
                ? (long)limit.Current
                : long.MaxValue;
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return long.MaxValue;
        }
    }

    [LibraryImport("libc", EntryPoint = "getrlimit")]
    private static partial int GetResourceLimit(int resource, out ResourceLimit limit);

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }
}
