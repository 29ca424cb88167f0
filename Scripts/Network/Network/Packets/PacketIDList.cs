using Ostrel.Util;

namespace Ostrel.Network;

/// <summary>
/// Builds a send-range block: the range byte, the receiver ids (16-bit each) and their count.
/// Only <see cref="PacketSendRange.SendRange_List"/> keeps ids; the other ranges reach everyone.
/// </summary>
public class PacketIDList
{
    /// <summary>The most receiver ids one block holds.</summary>
    public const int max_id_number_broadcast = 1024;

    /// <summary>Who receives the packet; only <see cref="PacketSendRange.SendRange_List"/> uses the ids.</summary>
    public PacketSendRange SendRange = PacketSendRange.SendRange_List;
    /// <summary>How many receiver ids the block holds.</summary>
    public short idlistcount;
    /// <summary>The block's bytes: the range byte, the ids, then their count.</summary>
    public byte[]? data;

    // Range byte, the largest number of ids, and the count.
    private const int BlockCapacity = 1 + 2 * max_id_number_broadcast + 2;

    /// <summary>Block length: 2n + 3 with n ids, 0 without any.</summary>
    public int Length => idlistcount > 0 ? 2 * idlistcount + 3 : 0;

    /// <summary>Adds a receiver id; a block that already holds <see cref="max_id_number_broadcast"/> ids throws <see cref="InvalidOperationException"/>.</summary>
    public void AddId(short id)
    {
        if (idlistcount >= max_id_number_broadcast)
        {
            throw new InvalidOperationException(
                $"A send-range block holds at most {max_id_number_broadcast} receiver ids.");
        }

        // A block flushed for everyone is only 3 bytes long; ids added afterwards need the whole block.
        if (data == null || data.Length < BlockCapacity)
        {
            byte[] block = new byte[BlockCapacity];
            data?.CopyTo(block, 0);
            data = block;
        }

        ArrayUtility.SetShort(data, id, 1 + 2 * idlistcount);
        idlistcount++;
    }

    /// <summary>Finishes the block: range byte first, count after the ids.</summary>
    public void Flush()
    {
        if (SendRange == PacketSendRange.SendRange_List)
        {
            if (data == null)
            {
                return;
            }

            data[0] = (byte)SendRange;
            ArrayUtility.SetShort(data, idlistcount, 1 + 2 * idlistcount);
            return;
        }

        idlistcount = 0;
        data = new byte[3];
        data[0] = (byte)SendRange;
        ArrayUtility.SetShort(data, 0, 1);
    }
}
