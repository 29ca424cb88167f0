using System.Globalization;

namespace Ostrel.Network;

/// <summary>
/// The idle writers behind <see cref="PacketWriter.CreateInstance(int)"/>, usable from any thread.
/// A writer given back while it is already idle is not kept twice; the repeated release is noted
/// in a log file. At most <see cref="MaxIdle"/> writers are kept.
/// </summary>
internal sealed class PacketWriterPool
{
    public const int MaxIdle = 256;

    private readonly BoundedPool<PacketWriter> m_idle = new(MaxIdle, refuseRepeatedReturn: true);

    /// <summary>The file in the working directory that notes writers released twice.</summary>
    public string ErrorLogPath { get; set; } = "neterr.log";

    /// <summary>The clock of the note's local time stamp.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>An idle writer as it was given back, or none.</summary>
    public PacketWriter? Take() => m_idle.Take();

    public void Return(PacketWriter writer)
    {
        if (!m_idle.Return(writer))
        {
            NoteRepeatedRelease();
        }
    }

    private void NoteRepeatedRelease()
    {
        try
        {
            File.WriteAllText(ErrorLogPath,
                string.Format(CultureInfo.CurrentCulture, "{0}\tInstance pool contains writer", Time.GetLocalNow().DateTime) + Environment.NewLine);
        }
        catch (Exception)
        {
            // The note is a diagnostic only; a release never fails because of it.
        }
    }
}
