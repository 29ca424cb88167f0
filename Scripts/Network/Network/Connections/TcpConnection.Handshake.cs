using Ostrel.Crypto;
using Ostrel.Util;

namespace Ostrel.Network;

/// <summary>
/// The handshake of a secure connection: the steps of the key exchange (its blocks are
/// <see cref="KeyExchange"/>'s), the ciphers they key, and the announcement of the connection.
/// </summary>
public partial class TcpConnection
{
    /// <summary>Client step 1: sends a fresh first key, once in the clear and once encrypted with itself.</summary>
    protected override void StartSecureValidate()
    {
        TeaEncryption first = m_encryptfirst ??= new TeaEncryption();
        byte[] block = KeyExchange.FirstKeyBlock(first, out m_firstkey);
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

        bool read = KeyExchange.TryReadFirstKey(reader, out bool checksummed, out byte[] firstKey, out byte[] copy);
        m_compressneedchecksum = checksummed;
        if (!read)
        {
            CloseConnection();
            return;
        }

        TeaEncryption first = m_encryptfirst ??= new TeaEncryption();
        if (!KeyExchange.CopyMatches(first, firstKey, copy))
        {
            CloseConnection();
            return;
        }

        if (m_encrypt == null)
        {
            var session = new TeaEncryption();
            session.GenericKey();
            m_encrypt = session;
        }

        SendPacket(new SendSessionKeyPacket(KeyExchange.SessionKeyBlock(first, m_encrypt)), false);

        // A repeated public-key message re-sends the key but must not announce the connection twice.
        bool wasHandshaking = m_connectionState == ConnectionState.ConnectionSSLInit;
        m_connectionState = ConnectionState.Connected;
        IConnectionOwner? owner = Volatile.Read(ref m_owner);
        if (wasHandshaking)
        {
            NetworkMetrics.HandshakeDone(m_handshakeStarted);
        }

        if (wasHandshaking && owner != null)
        {
            owner.HandshakeDone(this);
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

        byte[]? sessionKey = KeyExchange.ReadSessionKey(reader);
        if (sessionKey == null)
        {
            CloseConnection();
            return;
        }

        if (m_encryptfirst == null)
        {
            m_encryptfirst = new TeaEncryption();
            if (m_firstkey is { Length: FrameLayout.KeyLength })
            {
                m_encryptfirst.Key = m_firstkey;
            }
        }

        KeyExchange.OpenSessionKey(m_encryptfirst, sessionKey);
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
}
