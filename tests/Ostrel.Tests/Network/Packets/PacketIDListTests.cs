/*
 * Checks the bytes PacketIDList builds: a range byte, two bytes per id, then a two-byte count.
 * AddId collects ids and Flush completes the block, after which the tests read data and Length.
 */
using Ostrel.Network;

namespace Ostrel.Tests.Network.Packets;

public class PacketIDListTests
{
    [Fact]
    public void A_list_block_holds_range_ids_and_count()
    {
        var list = new PacketIDList();
        list.AddId(5);
        list.AddId(9);
        list.Flush();

        // Little-endian values: range 0, ids 5 and 9, count 2, giving 1 + 2 * 2 + 2 = 7 bytes.
        Assert.Equal(new byte[] { 0x00, 0x05, 0x00, 0x09, 0x00, 0x02, 0x00 }, list.data![..7]);
        Assert.Equal(7, list.Length);
        // The array has room for 1024 ids, 1 + 2048 + 2 bytes, so only the first Length bytes
        // count.
        Assert.Equal(2051, list.data.Length);
    }

    [Fact]
    public void Without_ids_the_block_is_empty()
    {
        var list = new PacketIDList();
        list.Flush();
        Assert.Equal(0, list.Length);
        Assert.Null(list.data);
    }

    [Theory]
    [InlineData(PacketSendRange.SendRange_World, 0x01)]
    [InlineData(PacketSendRange.SendRange_All, 0x02)]
    public void World_and_all_ranges_discard_the_ids(PacketSendRange range, byte rangeByte)
    {
        var list = new PacketIDList { SendRange = range };
        list.AddId(5);
        list.Flush();

        Assert.Equal(new byte[] { rangeByte, 0x00, 0x00 }, list.data);
        Assert.Equal(0, list.idlistcount);
        // Length stays 0 although data holds three bytes.
        Assert.Equal(0, list.Length);
    }

    [Fact]
    public void At_most_1024_ids_fit_a_block()
    {
        var list = new PacketIDList();
        for (short id = 0; id < 1024; id++)
        {
            list.AddId(id);
        }

        Assert.Throws<InvalidOperationException>(() => list.AddId(1));
        list.Flush();
        Assert.Equal(2051, list.Length);
        // In a full block the count follows the ids at offset 1 + 2048.
        Assert.Equal(1024, BitConverter.ToInt16(list.data!, 2049));
    }

    [Fact]
    public void A_list_flushed_for_everyone_takes_receiver_ids_again()
    {
        var list = new PacketIDList { SendRange = PacketSendRange.SendRange_World };
        list.AddId(5);
        list.Flush();

        // The earlier flush left a three-byte array; new ids must still fit, and the discarded 5
        // must not return.
        list.SendRange = PacketSendRange.SendRange_List;
        list.AddId(7);
        list.AddId(8);
        list.Flush();

        Assert.Equal(new byte[] { 0x00, 0x07, 0x00, 0x08, 0x00, 0x02, 0x00 }, list.data![..7]);
        Assert.Equal(7, list.Length);
    }
}
