using System.Runtime.InteropServices;

namespace Ostrel.Tests.Compress;

/// <summary>
/// A byte range that ends exactly where an inaccessible page begins, so any read or write
/// past its end faults at once instead of passing unnoticed. The bytes just before the range
/// (in the same page) are canaries that the test can check.
/// </summary>
internal sealed unsafe partial class GuardedBuffer : IDisposable
{
    // The shared object itself: the bare name "libc.so" is a linker script where libc6-dev is installed.
    private const string LibC = "libc.so.6";
    private const int ProtNone = 0;
    private const int ProtReadWrite = 3;
    private const int MapPrivateAnonymous = 0x02 | 0x20;
    public const int CanaryLength = 64;
    public const byte Canary = 0xA7;

    private readonly byte* m_mapping;
    private readonly nuint m_mappingSize;
    private readonly byte* m_start;

    public GuardedBuffer(int length)
    {
        nuint page = (nuint)Environment.SystemPageSize;
        nuint usable = ((nuint)(length + CanaryLength) + page - 1) / page * page;
        m_mappingSize = usable + page;
        m_mapping = (byte*)mmap(null, m_mappingSize, ProtReadWrite, MapPrivateAnonymous, -1, 0);
        if (m_mapping == (byte*)-1)
            throw new InvalidOperationException($"mmap failed: {Marshal.GetLastPInvokeError()}");
        if (mprotect(m_mapping + usable, page, ProtNone) != 0)
            throw new InvalidOperationException($"mprotect failed: {Marshal.GetLastPInvokeError()}");
        m_start = m_mapping + usable - length;
        Length = length;
        new Span<byte>(m_start - CanaryLength, CanaryLength).Fill(Canary);
    }

    public int Length { get; }

    public Span<byte> Span => new(m_start, Length);

    public bool CanariesIntact => !new ReadOnlySpan<byte>(m_start - CanaryLength, CanaryLength).ContainsAnyExcept(Canary);

    public void Dispose() => munmap(m_mapping, m_mappingSize);

    [LibraryImport(LibC, SetLastError = true)]
    private static partial void* mmap(void* addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport(LibC, SetLastError = true)]
    private static partial int mprotect(void* addr, nuint length, int prot);

    [LibraryImport(LibC, SetLastError = true)]
    private static partial int munmap(void* addr, nuint length);
}
