using Ostrel.Crypto;
using Ostrel.Util;

namespace Ostrel.Network;

/// <summary>
/// The two-message key exchange of a secure connection. It only hides frames from casual
/// inspection: the first key travels in the clear.
/// </summary>
public partial class TcpConnection
{
    private const int KeyLength = FrameLayout.KeyLength;
    private const int KeyBlockLength = FrameLayout.KeyBlockLength;

    /// <summary>Client step 1: sends a fresh first key, once in the clear and once encrypted with itself.</summary>
    protected override void StartSecureValidate()
    {
        var firstKey = new byte[KeyLength];
        FillRandom(firstKey);
        m_firstkey = firstKey;

        var block = new byte[KeyBlockLength];
        FillRandom(block);
        Buffer.BlockCopy(firstKey, 0, block, 0, KeyLength);
        Buffer.BlockCopy(firstKey, 0, block, KeyLength, KeyLength);

        TeaEncryption first = m_encryptfirst ??= new TeaEncryption();
        first.Key = firstKey;
        first.Encrypt(block, KeyLength, KeyLength);

        SendPacket(new SendPublicKeyPacket((int)PacketFlag.Compress_Need_Checksum, block), false);
    }

    /// <summary>
    /// Server step: checks the first key against its encrypted copy, answers with the session key
    /// encrypted under the first key, and announces the connection to its listener.
    /// </summary>
    public void OnReceivePublicKey(PacketReader reader)
    {
        if (!m_secure_connection || reader.Size != FrameLayout.PublicKeyFrameLength)
        {
            CloseConnection();
            return;
        }

        m_compressneedchecksum = reader.ReadInt32() == (int)PacketFlag.Compress_Need_Checksum;
        byte[]? firstKey = reader.ReadBuffer(KeyLength);
        byte[]? copy = reader.ReadBuffer(KeyLength);
        if (firstKey == null || copy == null)
        {
            CloseConnection();
            return;
        }

        TeaEncryption first = m_encryptfirst ??= new TeaEncryption();
        first.Key = firstKey;
        first.Decrypt(copy, 0, KeyLength);
        for (int i = 0; i < KeyLength; i++)
        {
            if (copy[i] != firstKey[i])
            {
                CloseConnection();
                return;
            }
        }

        if (m_encrypt == null)
        {
            var session = new TeaEncryption();
            session.GenericKey();
            m_encrypt = session;
        }

        var sessionKey = (byte[])m_encrypt.Key!.Clone();
        first.Encrypt(sessionKey, 0, KeyLength);
        var block = new byte[KeyBlockLength];
        FillRandom(block);
        Buffer.BlockCopy(sessionKey, 0, block, 0, KeyLength);
        SendPacket(new SendSessionKeyPacket(block), false);

        // A repeated public-key message re-sends the key but must not announce the connection twice.
        bool wasHandshaking = m_connectionState == ConnectionState.ConnectionSSLInit;
        m_connectionState = ConnectionState.Connected;
        SocketListener? listener = m_listener;
        if (wasHandshaking)
        {
            NetworkMetrics.HandshakeDone(m_handshakeStarted);
        }

        if (wasHandshaking && listener != null)
        {
            listener.OnSecureAccepted(this);
        }
    }

    /// <summary>Client step 2: installs the session key and announces the connection.</summary>
    public void OnReceiveSessionKey(PacketReader reader)
    {
        if (!m_secure_connection)
        {
            CloseConnection();
            return;
        }

        byte[]? sessionKey = reader.ReadBuffer(KeyLength);
        if (sessionKey == null || reader.Size != FrameLayout.SessionKeyFrameLength)
        {
            CloseConnection();
            return;
        }

        if (m_encryptfirst == null)
        {
            m_encryptfirst = new TeaEncryption();
            if (m_firstkey is { Length: KeyLength })
            {
                m_encryptfirst.Key = m_firstkey;
            }
        }

        m_encryptfirst.Decrypt(sessionKey, 0, KeyLength);
        TeaEncryption session = m_encrypt ??= new TeaEncryption();
        SendQueue? queue = m_SendQueue;
        if (queue == null)
        {
            session.Key = sessionKey;
        }
        else
        {
            // Frames queued under the old key are encrypted with it before the key changes.
            lock (queue.Gate)
            {
                queue.SealLocked();
                session.Key = sessionKey;
            }
        }

        // A repeated session-key message re-keys but must not announce the connection twice.
        bool wasHandshaking;
        lock (m_syncRoot)
        {
            // State and pending bit change together (see the plain connect).
            wasHandshaking = m_connectionState == ConnectionState.ConnectionSSLInit;
            m_connectionState = ConnectionState.Connected;
            if (wasHandshaking && !m_isAsyncNetCallBack)
            {
                m_netStateChange |= (int)NetStateChange.State_Connect_Success;
            }
        }

        if (wasHandshaking)
        {
            NetworkMetrics.HandshakeDone(m_handshakeStarted);
        }

        if (wasHandshaking && m_isAsyncNetCallBack)
        {
            OnConnectedCallback(null);
        }
    }

    private static void FillRandom(byte[] buffer) => Utility.Randomizer.NextBytes(buffer);
}
