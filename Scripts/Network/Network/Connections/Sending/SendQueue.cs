using System.Buffers;
using Ostrel.Crypto;

namespace Ostrel.Network;

/// <summary>
/// A connection's outgoing byte stream while a send is in flight: bytes are copied into coalescing
/// blocks from a shared <see cref="BufferPool"/> and leave block by block, in order. Every operation
/// holds the queue's <see cref="Gate"/>; the connection takes the same (re-entrant) lock around
/// its "send in progress?" test and around dequeue-and-send.
/// </summary>
public class SendQueue
{
    private readonly Lock m_gate = new();

    // How far the filling block has been made ready for writing (WarmUpTo), and by how much at a time.
    private const int WarmStep = 8192;
    private int m_warmedUpTo;
    private readonly BufferPool? m_ownPool;
    private readonly SendQueueSettings m_settings = SendQueueSettings.Shared;

    // The frames of the filling block still to be encrypted; made by the first frame to encrypt.
    private FrameSealer? m_sealer;
    private readonly Queue<Entry> m_Queue = new();
    private Entry? m_FirstEntry;
    private bool m_hasPeek;
    private long m_queuedBytes;
    private int m_uncountedPushes;

    // An entry object whose block has left, kept for the next fill entry so that steady sending
    // makes no entry per send.
    private Entry? m_spareEntry;

    // The partial block last handed out by Dequeue; its send has completed by the next Dequeue or Clear.
    private byte[]? m_handedOutPartial;

    /// <summary>
    /// The size of every coalescing block. A new size replaces the shared pool; blocks of the old
    /// size that come back later are refused by the new pool and dropped.
    /// </summary>
    public static int CoalesceBufferSize
    {
        get => SendQueueSettings.Shared.BlockSize;
        set => SendQueueSettings.Shared.BlockSize = value;
    }

    /// <summary>An empty queue whose blocks come from the shared pool.</summary>
    public SendQueue()
    {
    }

    /// <summary>A queue that draws its blocks from <paramref name="pool"/> instead of the shared pool.</summary>
    internal SendQueue(BufferPool pool)
    {
        m_ownPool = pool;
    }

    private BufferPool Pool => m_ownPool ?? m_settings.Pool;

    /// <summary>The queue's lock: every operation holds it, and so does the connection around its "send in progress?" state.</summary>
    internal Lock Gate => m_gate;

    /// <summary>Bytes queued and not yet handed out for sending.</summary>
    internal long QueuedBytes
    {
        get
        {
            lock (m_gate)
            {
                return m_queuedBytes;
            }
        }
    }

    /// <summary><see cref="QueuedBytes"/> for a caller that holds the queue's lock already.</summary>
    internal long QueuedBytesLocked => m_queuedBytes;

    /// <summary>
    /// Appends <paramref name="userDataLen"/> bytes of <paramref name="userData"/> to the stream.
    /// True when no full block is waiting afterwards.
    /// </summary>
    public bool Enqueue(byte[]? userData, int userDataLen) => Enqueue(userData, userDataLen, countNow: true);

    /// <summary>
    /// The same; with <paramref name="countNow"/> false the push is only noted here and reaches the
    /// process-wide counter with the next <see cref="Dequeue"/> or <see cref="Clear"/>, so that a
    /// burst of small frames does not touch the shared counters once per frame.
    /// </summary>
    internal bool Enqueue(byte[]? userData, int userDataLen, bool countNow)
    {
        CheckSource(userData, userDataLen);
        lock (m_gate)
        {
            return Append(userData, userDataLen, countNow);
        }
    }

    /// <summary>
    /// <see cref="Enqueue(byte[], int, bool)"/> without counting, for a caller that holds the queue's
    /// lock already. With <paramref name="sealWith"/> the bytes are a frame whose bytes after its
    /// first four are encrypted with that cipher before they leave: together with the other frames
    /// of their block when the frame lies in one block, else at once. The caller's bytes stay as they are.
    /// </summary>
    internal bool EnqueueLocked(byte[]? userData, int userDataLen, TeaEncryption? sealWith = null)
    {
        CheckSource(userData, userDataLen);
        if (sealWith == null || userDataLen <= FrameLayout.NoCryptHeaderLength || AddSealRegion(userDataLen, sealWith))
        {
            return Append(userData, userDataLen, countNow: false);
        }

        // Across two blocks: encrypted on its own, in a copy, as the caller's bytes stay as they are.
        byte[] copy = ArrayPool<byte>.Shared.Rent(userDataLen);
        try
        {
            Buffer.BlockCopy(userData!, 0, copy, 0, userDataLen);
            FrameSealer.SealAlone(copy, userDataLen, sealWith);
            return Append(copy, userDataLen, countNow: false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    /// <summary>
    /// Notes that the frame of <paramref name="frameLength"/> bytes about to be appended is to be
    /// encrypted with its block; false when it would not lie in one block.
    /// </summary>
    private bool AddSealRegion(int frameLength, TeaEncryption cipher)
    {
        m_FirstEntry ??= NewEntry();
        if (m_FirstEntry.Untapped < frameLength)
        {
            return false;
        }

        (m_sealer ??= new FrameSealer()).Note(m_FirstEntry.Buffer, m_FirstEntry.Costed, frameLength, cipher);
        return true;
    }

    /// <summary>
    /// Encrypts the noted frames of the filling block, which is about to leave or to be handed out;
    /// a caller about to change a cipher's key calls it first, holding the queue's lock for both.
    /// </summary>
    internal void SealLocked() => m_sealer?.Seal(m_FirstEntry?.Buffer);

    private static void CheckSource(byte[]? userData, int userDataLen)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(userDataLen);
        if (userDataLen > 0 && (userData == null || userDataLen > userData.Length))
        {
            throw new ArgumentOutOfRangeException(nameof(userDataLen), userDataLen,
                $"Cannot queue {userDataLen} bytes from a source of {userData?.Length ?? 0} bytes.");
        }
    }

    private bool Append(byte[]? userData, int userDataLen, bool countNow)
    {
        int offset = 0;
        while (offset < userDataLen)
        {
            m_FirstEntry ??= NewEntry();
            int n = Math.Min(m_FirstEntry.Untapped, userDataLen - offset);
            WarmUpTo(m_FirstEntry.Buffer, m_FirstEntry.Costed + n);
            Buffer.BlockCopy(userData!, offset, m_FirstEntry.Buffer, m_FirstEntry.Costed, n);
            m_FirstEntry.Costed += n;
            offset += n;

            if (m_FirstEntry.Untapped == 0)
            {
                SealLocked();
                m_Queue.Enqueue(m_FirstEntry);
                m_FirstEntry = null;
                NetworkCounters.BlockFilled();
            }
        }

        m_queuedBytes += userDataLen;
        if (countNow)
        {
            NetworkCounters.BytesQueued();
        }
        else
        {
            m_uncountedPushes++;
        }

        return m_Queue.Count == 0;
    }

    /// <summary>
    /// Hands out the next block to send: the oldest full block, else the partial one. The block
    /// stays valid until the next <see cref="Dequeue"/> or <see cref="Clear"/>, which mean that its
    /// send has finished. False when nothing is queued.
    /// </summary>
    public bool Dequeue(out byte[]? data, out int length)
    {
        lock (m_gate)
        {
            return DequeueLocked(out data, out length);
        }
    }

    /// <summary><see cref="Dequeue"/> for a caller that holds the queue's lock already.</summary>
    internal bool DequeueLocked(out byte[]? data, out int length)
    {
        CountPushes();
        ReturnSentBlocks();

        if (m_Queue.TryPeek(out Entry? head))
        {
            data = head.Buffer;
            length = head.Costed;
            m_hasPeek = true;
            m_queuedBytes -= length;
            NetworkCounters.BlockDequeued();
            return true;
        }

        if (m_FirstEntry != null)
        {
            SealLocked();
            data = m_FirstEntry.Buffer;
            length = m_FirstEntry.Costed;
            m_handedOutPartial = m_FirstEntry.Buffer;
            m_spareEntry = m_FirstEntry;
            m_FirstEntry = null;
            m_queuedBytes -= length;
            NetworkCounters.PartialBlockDequeued();
            return true;
        }

        data = null;
        length = 0;
        return false;
    }

    /// <summary>Drops all queued data and gives the blocks back to the pool.</summary>
    public void Clear()
    {
        lock (m_gate)
        {
            CountPushes();
            BufferPool pool = Pool;
            if (m_FirstEntry != null)
            {
                pool.Reclaim(m_FirstEntry.Buffer);
                m_FirstEntry = null;
            }

            while (m_Queue.TryDequeue(out Entry? entry))
            {
                pool.Reclaim(entry.Buffer);
            }

            pool.Reclaim(m_handedOutPartial);
            m_handedOutPartial = null;
            m_hasPeek = false;
            m_queuedBytes = 0;
            m_sealer?.Forget();
        }
    }

    /// <summary>
    /// Makes the filling block ready for writing up to <paramref name="end"/>, a few KiB at a time.
    /// A block's cache lines were last read by a socket call, often on another core: taken for
    /// writing frame by frame, under the queue's lock, each one stalls the lock's release, while
    /// clearing a stretch ahead takes them all at once.
    /// </summary>
    private void WarmUpTo(byte[] block, int end)
    {
        if (end <= m_warmedUpTo)
        {
            return;
        }

        int to = Math.Min(block.Length, Math.Max(end, m_warmedUpTo + WarmStep));
        block.AsSpan(m_warmedUpTo, to - m_warmedUpTo).Clear();
        m_warmedUpTo = to;
    }

    /// <summary>A fill entry on a new block; the entry object is the one a sent block left, when there is one.</summary>
    private Entry NewEntry()
    {
        byte[] block = Pool.Acquire();
        m_warmedUpTo = 0;
        Entry? entry = m_spareEntry;
        if (entry == null)
        {
            return new Entry(block, 0);
        }

        m_spareEntry = null;
        entry.Buffer = block;
        entry.Costed = 0;
        return entry;
    }

    private void CountPushes()
    {
        if (m_uncountedPushes != 0)
        {
            NetworkCounters.BytesQueued(m_uncountedPushes);
            m_uncountedPushes = 0;
        }
    }

    private void ReturnSentBlocks()
    {
        BufferPool pool = Pool;
        if (m_hasPeek)
        {
            m_spareEntry = m_Queue.Dequeue();
            pool.Reclaim(m_spareEntry.Buffer);
            m_hasPeek = false;
        }

        if (m_handedOutPartial != null)
        {
            pool.Reclaim(m_handedOutPartial);
            m_handedOutPartial = null;
        }
    }

    /// <summary>One coalescing block and how much of it is used.</summary>
    public class Entry
    {
        /// <summary>The block.</summary>
        public byte[] Buffer;
        /// <summary>Bytes of the block in use, from its start.</summary>
        public int Costed;

        /// <summary>An entry over <paramref name="buffer"/> whose first <paramref name="length"/> bytes are in use.</summary>
        public Entry(byte[] buffer, int length)
        {
            Buffer = buffer;
            Costed = length;
        }

        /// <summary>The block's length.</summary>
        public int BufferSize => Buffer.Length;

        /// <summary>Bytes of the block still free.</summary>
        public int Untapped => Buffer.Length - Costed;
    }
}
