/*
 * Checks by random input that a packet reader stays inside its frame and fails only in expected
 * ways. The first property puts one frame into two arrays with different surroundings, runs the
 * same coded reads on both readers and compares texts and relative positions. The second gives a
 * reader arbitrary sizes, offsets, seeks and counts, and lets only index and argument errors pass.
 * Both turn integers into calls through Bounded, and a reader keeps its position from one code to
 * the next.
 */
using System.Globalization;
using FsCheck.Xunit;
using Ostrel.Network;

namespace Ostrel.Tests.Network.Packets;

public class PacketReaderBoundsProperties
{
    // Reads that are bounded by the frame: whatever the frame bytes, they see nothing outside it.
    private static string Bounded(PacketReader r, int code)
    {
        // The low five bits pick the read and the next eleven give its argument, 0 to 2047. Code
        // 69 is 2 * 32 + 5, so it becomes ReadBuffer(2). Selectors 21 to 31 fall to ReadUInt64.
        int arg = (code >> 5) & 0x7FF;
        return (code & 31) switch
        {
            0 => r.ReadInt64().ToString(CultureInfo.InvariantCulture),
            1 => r.ReadUInt32().ToString(CultureInfo.InvariantCulture),
            2 => r.ReadInt16().ToString(CultureInfo.InvariantCulture),
            3 => r.ReadByte().ToString(CultureInfo.InvariantCulture),
            4 => r.ReadDouble().ToString("R", CultureInfo.InvariantCulture),
            5 => Hex(r.ReadBuffer(arg)),
            6 => Hex(r.ReadLeftBuffer()),
            7 => r.ReadCompressInt().ToString(CultureInfo.InvariantCulture),
            8 => r.ReadString(),
            9 => r.ReadString(arg),
            10 => r.ReadAscii(),
            11 => r.ReadAscii(arg),
            12 => r.ReadUTF8WithBufferLength(arg),
            13 => r.ReadStringAsUTF8(),
            14 => r.MoveToNextPacket((arg & 1) == 0) + ":" + r.PacketID + ":" + r.DispatcherID + ":" + r.WithSendRange,
            15 => r.ReadBoolean().ToString(),
            16 => r.ReadFloat().ToString("R", CultureInfo.InvariantCulture),
            17 => Counted(r.ReadCString),
            18 => Counted(r.ReadUTF8FromCPPServer),
            19 => Counted(() => r.ReadUTF8(arg)),
            20 => Counted(() => r.ReadUTF8SkipFixedBufferLength(arg & 0x3F, arg >> 6)),
            _ => r.ReadUInt64().ToString(CultureInfo.InvariantCulture),
        } + "@" + r.Index;
    }

    // A counted text read may refuse a negative count; what it returns otherwise is the frame's alone.
    private static string Counted(Func<string> read)
    {
        try
        {
            return read();
        }
        catch (ArgumentOutOfRangeException)
        {
            // A refusal becomes plain text, so two readers that both refuse compare as equal.
            return "refused";
        }
    }

    /// <summary>
    /// A null buffer reads as "none" and an empty one as "", which keeps the two results apart.
    /// </summary>
    private static string Hex(byte[]? bytes) => bytes == null ? "none" : Convert.ToHexString(bytes);

    private static PacketReader Embed(byte[] frame, byte[] before, byte[] after)
    {
        byte[] data = [.. before, .. frame, .. after];
        return new PacketReader(data, frame.Length, before.Length, false, null);
    }

    [Property(MaxTest = 300)]
    public bool Bounded_reads_depend_only_on_the_frame_bytes(byte[] header, byte[] payload, byte[] before, byte[] afterA, byte[] afterB, int[] codes)
    {
        // A header under 16 bytes is padded with zeros, so 5 random bytes get 11 more and the
        // frame holds a whole header.
        byte[] frame = [.. header.Take(16), .. new byte[Math.Max(0, 16 - header.Length)], .. payload];
        // Inverting keeps the length but changes every byte in front of the frame, so a read that
        // strays backwards shows up.
        byte[] beforeB = before.Select(b => (byte)~b).ToArray();

        PacketReader a = Embed(frame, before, afterA);
        PacketReader b = Embed(frame, beforeB, afterB);
        foreach (int code in codes)
        {
            string ra = Bounded(a, code);
            string rb = Bounded(b, code);
            // Positions are compared relative to the frame start, apart from the text before the
            // '@'.
            if (ra.Split('@')[0] != rb.Split('@')[0] || a.Index - before.Length != b.Index - beforeB.Length)
            {
                return false;
            }
        }

        return true;
    }

    [Property(MaxTest = 300)]
    public void Any_read_after_any_move_fails_only_with_the_documented_errors(byte[] data, int size, int offset, int[] codes, int[] arguments)
    {
        // The constructor stands outside the try, so it must accept any size and offset without
        // throwing.
        var r = new PacketReader(data, size, offset, (size & 1) == 0, null);
        for (int i = 0; i < codes.Length; i++)
        {
            int arg = arguments.Length == 0 ? 0 : arguments[i % arguments.Length];
            try
            {
                // Selectors 12 to 15 pass the remaining bits on to Bounded. Seek also gets origin
                // 3, which SeekOrigin does not define.
                _ = (codes[i] & 15) switch
                {
                    0 => r.Seek(arg, (SeekOrigin)(codes[i] >> 4 & 3)).ToString(CultureInfo.InvariantCulture),
                    1 => r.ReadCString(),
                    2 => r.ReadUTF8FromCPPServer(),
                    3 => r.ReadUTF8(arg),
                    4 => r.ReadUTF8SkipFixedBufferLength(arg, codes[i] >> 4),
                    5 => r.ReadUTF8WithBufferLength(arg),
                    6 => r.ReadString(arg),
                    7 => r.ReadAscii(arg),
                    8 => r.ReadBuffer(arg)?.Length.ToString(CultureInfo.InvariantCulture) ?? "",
                    9 => r.MoveToNextPacket(arg % 2 == 0).ToString(),
                    10 => r.DataBuffer.Length.ToString(CultureInfo.InvariantCulture),
                    11 => r.ToPacket().Length.ToString(CultureInfo.InvariantCulture),
                    _ => Bounded(r, codes[i] >> 4),
                };
            }
            catch (IndexOutOfRangeException)
            {
            }
            catch (ArgumentException)
            {
            }
        }
    }
}
