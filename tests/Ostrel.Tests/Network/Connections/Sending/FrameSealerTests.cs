/*
 * Notes frames of a block with their offset, length and cipher, then calls Seal, which encrypts
 * them in place. The expected bytes come from the single frame arrays, which SealAlone encrypts
 * after the block has been joined from them. The last test calls Forget between the two steps, so
 * Seal finds nothing to do.
 */
using Ostrel.Crypto;
using Ostrel.Network;
using Xunit;

namespace Ostrel.Tests.Network.Connections.Sending;

/// <summary>The batch encryption of a send block's frames, against each frame encrypted on its own.</summary>
public class FrameSealerTests
{
    [Fact]
    public void Frames_noted_in_a_block_are_encrypted_as_each_alone_would_be()
    {
        TeaEncryption cipher = NewCipher();
        byte[] first = TestFrame.Plain(1, 0, [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        byte[] second = TestFrame.Plain(2, 1, [10, 11]);
        byte[] block = TestFrame.Join(first, second);
        var sealer = new FrameSealer();

        sealer.Note(block, 0, first.Length, cipher);
        sealer.Note(block, first.Length, second.Length, cipher);
        sealer.Seal(block);

        FrameSealer.SealAlone(first, first.Length, cipher);
        FrameSealer.SealAlone(second, second.Length, cipher);
        Assert.Equal(TestFrame.Join(first, second), block);
    }

    [Fact]
    public void A_frame_for_another_cipher_seals_the_frames_before_it_with_theirs()
    {
        TeaEncryption old = NewCipher();
        TeaEncryption next = NewCipher();
        byte[] first = TestFrame.Plain(1, 0, [1, 2, 3]);
        byte[] second = TestFrame.Plain(2, 1, [4, 5, 6]);
        byte[] block = TestFrame.Join(first, second);
        var sealer = new FrameSealer();

        sealer.Note(block, 0, first.Length, old);
        // Changing the cipher splits the batch: the first frame must end up under old although
        // Seal runs only after next was noted.
        sealer.Note(block, first.Length, second.Length, next);
        sealer.Seal(block);

        FrameSealer.SealAlone(first, first.Length, old);
        FrameSealer.SealAlone(second, second.Length, next);
        Assert.Equal(TestFrame.Join(first, second), block);
    }

    [Fact]
    public void Forgotten_frames_stay_as_they_are()
    {
        byte[] frame = TestFrame.Plain(1, 0, [1, 2, 3]);
        // The block is a clone because Seal works in place; comparing one array with itself would
        // pass even if it had been encrypted.
        byte[] block = (byte[])frame.Clone();
        var sealer = new FrameSealer();

        sealer.Note(block, 0, block.Length, NewCipher());
        sealer.Forget();
        sealer.Seal(block);

        Assert.Equal(frame, block);
    }

    private static TeaEncryption NewCipher()
    {
        var cipher = new TeaEncryption();
        cipher.GenericKey();
        return cipher;
    }
}
