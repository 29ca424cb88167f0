namespace Ostrel.Network;

/// <summary>
/// The idle writers behind <see cref="PacketWriter.CreateInstance(int)"/>, usable from any thread.
/// A writer given back while it is already idle is not kept twice; the repeated release is noted
/// in a log file. At most <see cref="MaxIdle"/> writers are kept.
/// </summary>
internal sealed class PacketWriterPool
{
    public const int MaxIdle = 256;

    private readonly Stack<PacketWriter> m_idle = new();
    private readonly HashSet<PacketWriter> m_idleSet = new(ReferenceEqualityComparer.Instance);

    /// <summary>The file in the working directory that notes writers released twice.</summary>
    public string ErrorLogPath { get; set; } = "neterr.log";

    /// <summary>An idle writer as it was given back, or none.</summary>
    public PacketWriter? Take()
    {
        lock (m_idle)
        {
            if (!m_idle.TryPop(out PacketWriter? writer))
            {
                return null;
            }

            m_idleSet.Remove(writer);
            return writer;
        }
    }

    public void Return(PacketWriter writer)
    {
        bool repeated;
        lock (m_idle)
        {
            repeated = m_idleSet.Contains(writer);
            if (!repeated && m_idle.Count < MaxIdle)
            {
                m_idleSet.Add(writer);
                m_idle.Push(writer);
            }
        }

        if (repeated)
        {
            NoteRepeatedRelease();
        }
    }

    private void NoteRepeatedRelease()
    {
        try
        {
            File.WriteAllText(ErrorLogPath,
                string.Format("{0}\tInstance pool contains writer", DateTime.Now) + Environment.NewLine);
        }
        catch (Exception)
        {
            // The note is a diagnostic only; a release never fails because of it.
        }
    }
}
