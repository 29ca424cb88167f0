/*
 * Tests the pool behind PacketWriter: reuse of released writers, the log note for a repeated
 * release, and use from many threads. The static CreateInstance and ReleaseInstance share one pool
 * and one log path, so the constructor points the log into a temporary directory and Dispose puts
 * the old path back. Only the clock test builds a pool of its own.
 */
using Microsoft.Extensions.Time.Testing;
using Ostrel.Network;

namespace Ostrel.Tests.Network.Packets;

// The writer pool and its log file are process-wide.
[Collection(nameof(PacketWriterPoolTests))]
public sealed class PacketWriterPoolTests : IDisposable
{
    private readonly string m_directory = Directory.CreateTempSubdirectory("writerpool").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before the
    /// test replaces it.
    /// </summary>
    private readonly string m_previousLogPath = PacketWriter.ErrorLogPath;

    public PacketWriterPoolTests()
    {
        PacketWriter.ErrorLogPath = Path.Combine(m_directory, "neterr.log");
    }

    public void Dispose()
    {
        // The path is restored before the directory goes, so the shared setting does not point
        // into a deleted one.
        PacketWriter.ErrorLogPath = m_previousLogPath;
        Directory.Delete(m_directory, recursive: true);
    }

    [Fact]
    public void A_taken_writer_is_emptied_and_takes_the_new_capacity()
    {
        PacketWriter writer = PacketWriter.CreateInstance(16);
        writer.Write(new byte[40]);
        writer.Position = 3;
        PacketWriter.ReleaseInstance(writer);

        PacketWriter again = TakeUntil(writer, 8);
        Assert.Equal(0, again.Length);
        Assert.Equal(0, again.Position);
        // Fill extends the writer to its capacity, so a length of 8 shows that the new capacity
        // replaced the earlier 16 and the 40 bytes written.
        again.Fill();
        Assert.Equal(8, again.Length);
        PacketWriter.ReleaseInstance(again);
    }

    [Fact]
    public void Releasing_a_writer_twice_notes_it_in_the_log_and_hands_it_out_once()
    {
        // A writer made with new has not been in the pool, so its first release must leave no log.
        PacketWriter writer = new();
        PacketWriter.ReleaseInstance(writer);
        Assert.False(File.Exists(PacketWriter.ErrorLogPath));

        PacketWriter.ReleaseInstance(writer);

        string log = File.ReadAllText(PacketWriter.ErrorLogPath);
        Assert.EndsWith("\tInstance pool contains writer" + Environment.NewLine, log);
        Assert.True(DateTime.TryParse(log.Split('\t')[0], out _));

        var taken = new List<PacketWriter>();
        PacketWriter next;
        do
        {
            next = PacketWriter.CreateInstance();
            taken.Add(next);
        } while (next != writer && taken.Count < 10_000);
        Assert.Same(writer, next);
        // The writers taken are not given back, so a second pool entry for this writer could still
        // come up in these 50 takes.
        Assert.DoesNotContain(writer, Enumerable.Range(0, 50).Select(_ => PacketWriter.CreateInstance()));
    }

    [Fact]
    public void The_note_of_a_repeated_release_carries_the_pool_clock_local_time()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero));
        // The clock stands at 05:06:07 UTC and the zone adds two hours, so the note must say
        // 07:06:07. The expected text uses the default DateTime format of the current culture.
        time.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("UTC+2", TimeSpan.FromHours(2), "UTC+2", "UTC+2"));
        var pool = new PacketWriterPool { ErrorLogPath = Path.Combine(m_directory, "clock.log"), Time = time };
        var writer = new PacketWriter();
        pool.Return(writer);
        pool.Return(writer);

        Assert.Equal(new DateTime(2026, 3, 4, 7, 6, 7) + "\tInstance pool contains writer" + Environment.NewLine,
            File.ReadAllText(pool.ErrorLogPath));
    }

    [Fact]
    public void A_log_that_cannot_be_written_does_not_fail_the_release()
    {
        // The "missing" directory is not created, so writing the note fails. The release must hide
        // that error and still leave the writer available.
        PacketWriter.ErrorLogPath = Path.Combine(m_directory, "missing", "neterr.log");
        PacketWriter writer = new();
        PacketWriter.ReleaseInstance(writer);
        PacketWriter.ReleaseInstance(writer);
        Assert.Same(writer, TakeUntil(writer, 64));
    }

    [Fact]
    public void Concurrent_takers_never_share_a_writer_and_no_release_counts_as_repeated()
    {
        var owners = new System.Collections.Concurrent.ConcurrentDictionary<PacketWriter, int>(ReferenceEqualityComparer.Instance);
        Parallel.For(0, 20_000, i =>
        {
            PacketWriter writer = PacketWriter.CreateInstance();
            Assert.True(owners.TryAdd(writer, i), "a writer was handed out twice");
            writer.Write(i);
            // Ownership ends before the release, since another thread may take the writer as soon
            // as it is back.
            owners.TryRemove(writer, out _);
            PacketWriter.ReleaseInstance(writer);
        });

        Assert.False(File.Exists(PacketWriter.ErrorLogPath));
    }

    /// <summary>
    /// Takes writers until the wanted one appears, giving it the requested capacity on the way out.
    /// Writers passed over are not returned, and the limit of 10,000 turns a lost writer into a
    /// failure instead of an endless loop.
    /// </summary>
    private static PacketWriter TakeUntil(PacketWriter wanted, int capacity)
    {
        for (int i = 0; i < 10_000; i++)
        {
            PacketWriter writer = PacketWriter.CreateInstance(capacity);
            if (writer == wanted)
            {
                return writer;
            }
        }

        throw new Xunit.Sdk.XunitException("The released writer never came back out of the pool.");
    }
}
