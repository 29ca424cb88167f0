using Ostrel.Crypto;

namespace Ostrel.Network;

/// <summary>
/// The frames of a filling send block still to be encrypted, and the cipher they wait for: they are
/// encrypted together, in one call, when the block fills or leaves, or before the cipher changes.
/// </summary>
internal sealed class FrameSealer
{
    private const int MaxFramesSealedAtOnce = 128;

    private readonly FrameRegion[] m_regions = new FrameRegion[MaxFramesSealedAtOnce];
    private int m_count;
    private TeaEncryption? m_cipher;

    /// <summary>
    /// Notes the frame of <paramref name="frameLength"/> bytes about to be written at
    /// <paramref name="at"/> of <paramref name="block"/>, to be encrypted with <paramref name="cipher"/>
    /// from its fifth byte on; the frames noted before are encrypted first when the cipher differs or no room is left.
    /// </summary>
    public void Note(byte[] block, int at, int frameLength, TeaEncryption cipher)
    {
        if (m_count == m_regions.Length || (m_cipher != null && !ReferenceEquals(m_cipher, cipher)))
        {
            Seal(block);
        }

        m_regions[m_count++] = new FrameRegion(at + FrameLayout.NoCryptHeaderLength, frameLength - FrameLayout.NoCryptHeaderLength);
        m_cipher = cipher;
    }

    /// <summary>Encrypts the noted frames of <paramref name="block"/>, the block they were noted in.</summary>
    public void Seal(byte[]? block)
    {
        if (m_count > 0)
        {
            m_cipher!.Encrypt(block!, m_regions.AsSpan(0, m_count));
            m_count = 0;
        }

        m_cipher = null;
    }

    /// <summary>Forgets the noted frames: their block was dropped.</summary>
    public void Forget()
    {
        m_count = 0;
        m_cipher = null;
    }

    /// <summary>Encrypts one frame on its own, from its fifth byte on.</summary>
    public static void SealAlone(byte[] frame, int frameLength, TeaEncryption cipher) =>
        cipher.Encrypt(frame, FrameLayout.NoCryptHeaderLength, frameLength - FrameLayout.NoCryptHeaderLength);
}
