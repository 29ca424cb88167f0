namespace Ostrel.Network;

/// <summary>The three size classes shared by <see cref="ByteArrayPool"/> and <see cref="PacketReaderPool"/>.</summary>
internal static class SizeClass
{
    public const int Size1 = 1024;
    public const int Size2 = 4096;
    public const int Size3 = 32768;

    /// <summary>How many objects a class makes whenever it runs empty (and at first use).</summary>
    public const int RefillCount = 50;

    /// <summary>Idle bytes a class keeps at most (at least <see cref="RefillCount"/> objects): what a burst made beyond it is dropped.</summary>
    public const int MaxFreeBytes = 2 * 1024 * 1024;

    /// <summary>Idle objects the class of <paramref name="classSize"/> keeps at most: 2048, 512 and 64.</summary>
    public static int MaxFreeCount(int classSize) => Math.Max(RefillCount, MaxFreeBytes / classSize);

    /// <summary>0, 1 or 2 for the class that holds <paramref name="size"/> bytes (sizes of 0 or less fall in the first); -1 above the largest.</summary>
    public static int IndexOf(int size) => size switch
    {
        <= Size1 => 0,
        <= Size2 => 1,
        <= Size3 => 2,
        _ => -1,
    };

    /// <summary>The class whose size is exactly <paramref name="length"/>, or -1.</summary>
    public static int IndexOfExact(int length) => length switch
    {
        Size1 => 0,
        Size2 => 1,
        Size3 => 2,
        _ => -1,
    };

    public static int SizeOf(int index) => index switch
    {
        0 => Size1,
        1 => Size2,
        _ => Size3,
    };
}
