/*
 * Generates test data of a requested kind and exact size. Make seeds one Random from its arguments
 * and passes it to the generator for that kind. Most generators describe one small random piece,
 * which Endless produces over and over and Fit cuts to size, while Noise fills its array directly.
 * Mixed calls Make again for each of its chunks.
 */
using System.Buffers.Binary;
using System.Text;

namespace TestSupport;

/// <summary>Deterministic inputs of the kinds a compressor meets: text, JSON, noise, runs, packets.</summary>
public static class LzoCorpus
{
    public static readonly string[] Kinds = ["text", "json", "random", "runs", "packets", "mixed"];

    /// <summary>
    /// Packets stores a word as UTF-16 in a 16-byte field, so a word can have at most 8 UTF-16
    /// units; the longest here take 14 bytes.
    /// </summary>
    private static readonly string[] s_words =
    [
        "the", "fire", "engine", "ladder", "station", "alarm", "water", "hose", "crew", "rescue",
        "smoke", "brigade", "hydrant", "siren", "captain", "truck", "drill", "safety", "城市", "消防",
    ];

    public static byte[] Make(string kind, int size, int seed = 1)
    {
        // The kind enters as the sum of its character codes, since a string's hash code differs
        // between processes. Make("text", 100) seeds with 7919 + 3100 + 453 = 11472.
        var random = new Random(seed * 7919 + size * 31 + kind.Sum(c => c));
        byte[] data = kind switch
        {
            "text" => Text(random, size),
            "json" => Json(random, size),
            "random" => Noise(random, size),
            "runs" => Runs(random, size),
            "packets" => Packets(random, size),
            "mixed" => Mixed(random, size),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown corpus kind."),
        };
        return data;
    }

    /// <summary>
    /// The last piece is cut wherever size falls, even inside a UTF-8 character or a frame.
    /// </summary>
    private static byte[] Fit(IEnumerable<byte> source, int size)
    {
        var result = new byte[size];
        int at = 0;
        foreach (byte b in source)
        {
            if (at == size)
                break;
            result[at++] = b;
        }
        return result;
    }

    /// <summary>
    /// Never ends by itself; the consumer has to stop reading, as Fit does.
    /// </summary>
    private static IEnumerable<byte> Endless(Func<byte[]> piece)
    {
        while (true)
        {
            foreach (byte b in piece())
                yield return b;
        }
    }

    private static byte[] Text(Random random, int size) =>
        Fit(Endless(() => Encoding.UTF8.GetBytes(s_words[random.Next(s_words.Length)] + (random.Next(9) == 0 ? ".\n" : " "))), size);

    private static byte[] Json(Random random, int size) =>
        Fit(Endless(() => Encoding.UTF8.GetBytes(
            $"{{\"id\":{random.Next(100000)},\"name\":\"{s_words[random.Next(s_words.Length)]}\",\"level\":{random.Next(60)}," +
            $"\"pos\":[{random.NextDouble():F3},{random.NextDouble():F3}],\"online\":{(random.Next(2) == 0 ? "true" : "false")}}},\n")), size);

    private static byte[] Noise(Random random, int size)
    {
        var data = new byte[size];
        random.NextBytes(data);
        return data;
    }

    /// <summary>
    /// Each run repeats one value from 0 to 3 for 1 to 4999 bytes.
    /// </summary>
    private static byte[] Runs(Random random, int size) =>
        Fit(Endless(() => Enumerable.Repeat((byte)random.Next(4), random.Next(1, 5000)).ToArray()), size);

    /// <summary>Frames shaped like the wire's: flags, length, id, serial, then small fields and a name.</summary>
    private static byte[] Packets(Random random, int size) =>
        Fit(Endless(() =>
        {
            // A 12-byte header, 1 to 11 four-byte fields and 16 bytes for the name give 32 to 72
            // bytes. With 3 fields the frame has 40, and the loop below fills offsets 12, 16 and
            // 20.
            var frame = new byte[12 + 4 * random.Next(1, 12) + 16];
            BinaryPrimitives.WriteInt16LittleEndian(frame, 0);
            BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(2), (short)frame.Length);
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), random.Next(1000, 1010));
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), random.Next(1 << 20));
            for (int at = 12; at + 4 <= frame.Length - 16; at += 4)
                BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(at), random.Next(300));
            byte[] name = Encoding.Unicode.GetBytes(s_words[random.Next(s_words.Length)]);
            name.CopyTo(frame.AsSpan(frame.Length - 16));
            return frame;
        }), size);

    private static byte[] Mixed(Random random, int size)
    {
        // "mixed" is left out, so the nested Make calls do not recurse any deeper.
        var parts = new[] { "text", "json", "random", "runs", "packets" };
        var result = new byte[size];
        int at = 0;
        while (at < size)
        {
            int chunk = Math.Min(size - at, random.Next(1, 9000));
            Make(parts[random.Next(parts.Length)], chunk, random.Next()).CopyTo(result, at);
            at += chunk;
        }
        return result;
    }
}
