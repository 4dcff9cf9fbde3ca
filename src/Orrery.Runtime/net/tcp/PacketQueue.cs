using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Pellow.TinyNet;

/// <summary>
/// Received packets waiting for the main thread: one producer (the socket's receiving thread), one consumer (the
/// main thread), and clearing from any thread.
/// <para>
/// The socket reads straight into receive chunks that this queue lends out. The producer queues runs of whole,
/// already validated packets as (chunk, offset, length) without copying them, and hands a chunk back with
/// <see cref="Retire"/> once it reads into a newer one. The consumer takes every run arrived so far under the lock,
/// builds the packets without holding it, and returns a retired chunk to the free list once it has passed the
/// chunk's last run, so a few chunks circulate and stay in cache. The threads meet once per receive step and once
/// per frame.
/// </para>
/// </summary>
public sealed class PacketQueue
{
    /// <summary>Room for the largest partial packet plus one full read, so a fresh chunk always takes the next read.</summary>
    public const int CHUNK_SIZE = Packet.MSG_MAX_SIZE + Connection.BUFF_SIZE;

    /// <summary>
    /// Bytes of undelivered packets at which the producer stops reading until the consumer has taken half of them,
    /// so a consumer that falls behind slows the server down through the socket instead of filling memory.
    /// </summary>
    public const int MAX_QUEUED_BYTES = 2 * 1024 * 1024;

    /// <summary>
    /// Enough chunks for a full queue, so a steady stream allocates none: a chunk is handed on once less than one
    /// read of room is left in it, so it holds at least a chunk less one read.
    /// </summary>
    private const int MaxFreeChunks = MAX_QUEUED_BYTES / (CHUNK_SIZE - Connection.BUFF_SIZE) + 3;

    private readonly object gate = new();
    private int chunksMade;
    private readonly Stack<byte[]> freeChunks = new();
    private readonly List<byte[]> retiredByConsumer = new();
    private List<Run> incoming = new();
    private List<Run> taken = new();
    private int incomingPackets;
    private int takenIndex;
    private int takenOffset;
    private int takenPackets;
    private int takenGeneration;

    // The clear count lives in pinned memory so that a packet dispatcher running outside .NET (the Lua one of
    // GameClient) can see a clear made by the callback it calls between two packets of a run.
    private readonly int[] generationCell = GC.AllocateArray<int>(1, pinned: true);

    private ref int generation => ref generationCell[0];
    private int incomingBytes;
    private int takenBytes;
    private int deliveredBytes;
    private bool producerWaiting;

    // incomingPackets and retire marks, readable without the lock, so a consumer that finds nothing new does not contend with the producer.
    private int arrived;

    /// <summary>Packets waiting, arrived or taken but not yet delivered. Any thread.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return incomingPackets + (takenGeneration == generation ? Volatile.Read(ref takenPackets) : 0);
            }
        }
    }

    /// <summary>Bytes of packets queued and not yet delivered, as the producer's limit counts them. Any thread.</summary>
    internal int QueuedBytes
    {
        get
        {
            lock (gate)
            {
                return incomingBytes + takenBytes;
            }
        }
    }

    /// <summary>Receive chunks allocated so far; a steady stream, however long, reuses a bounded set of them. Any thread.</summary>
    internal int ChunksMade => Volatile.Read(ref chunksMade);

    /// <summary>Queues one packet in its own buffer. Producer.</summary>
    public void Enqueue(Packet packet)
    {
        // Pinned like the receive chunks: the runs of every chunk can be handed out by address (TryTakeRun).
        var raw = packet.ToBytes();
        var bytes = GC.AllocateUninitializedArray<byte>(raw.Length, pinned: true);
        raw.CopyTo(bytes, 0);
        EnqueueRun(bytes, 0, bytes.Length, 1);
    }

    /// <summary>
    /// Producer: a receive chunk of <see cref="CHUNK_SIZE"/> bytes, reused when one has come back from the consumer.
    /// </summary>
    /// <summary>Main thread, from <see cref="TakeArrived"/>: a producer that found the queue full may read again.</summary>
    internal Action? OnRoomAgain;

    /// <summary>
    /// Producer, before each read: false while the undelivered packets fill <see cref="MAX_QUEUED_BYTES"/>; the
    /// consumer then calls <see cref="OnRoomAgain"/> once it has taken half of them.
    /// </summary>
    internal bool HasRoom()
    {
        lock (gate)
        {
            producerWaiting = incomingBytes + takenBytes >= MAX_QUEUED_BYTES;
            return !producerWaiting;
        }
    }

    internal byte[] RentChunk()
    {
        lock (gate)
        {
            if (freeChunks.TryPop(out var chunk))
            {
                return chunk;
            }
        }

        // Pinned, so a run stays at one address while a native consumer reads it (see TryTakeRun).
        Interlocked.Increment(ref chunksMade);
        return GC.AllocateUninitializedArray<byte>(CHUNK_SIZE, pinned: true);
    }

    /// <summary>
    /// Producer: queues <paramref name="length"/> bytes of <paramref name="chunk"/> holding exactly
    /// <paramref name="packets"/> whole packets whose length fields have been checked. The bytes are not copied:
    /// the producer must not write them again until the chunk has been retired and rented anew.
    /// </summary>
    internal void EnqueueRun(byte[] chunk, int offset, int length, int packets)
    {
        lock (gate)
        {
            // Reads fill a chunk front to back, so a run often starts where the last one not yet taken ends: one
            // longer run then costs the consumer one hand-off instead of one per read.
            if (incoming.Count > 0 && incoming[^1] is var last && last.Packets > 0 && ReferenceEquals(last.Chunk, chunk) && last.Offset + last.Length == offset)
            {
                incoming[^1] = last with { Length = last.Length + length, Packets = last.Packets + packets };
            }
            else
            {
                incoming.Add(new Run(chunk, offset, length, packets));
            }

            incomingPackets += packets;
            incomingBytes += length;
            Volatile.Write(ref arrived, 1);
        }
    }

    /// <summary>Producer: no more runs come from <paramref name="chunk"/>; it is reused once the consumer has passed its runs.</summary>
    internal void Retire(byte[] chunk)
    {
        lock (gate)
        {
            incoming.Add(new Run(chunk, 0, 0, 0));
            Volatile.Write(ref arrived, 1);
        }
    }

    /// <summary>
    /// Drops every packet not yet delivered, including those the consumer has taken. Any thread. The chunks of the
    /// dropped runs are not reused: a read of a closed socket may still land in them.
    /// </summary>
    public void Clear()
    {
        lock (gate)
        {
            incoming.Clear();
            incomingPackets = 0;
            incomingBytes = 0;
            Volatile.Write(ref arrived, 0);
            generation++;
        }
    }

    /// <summary>Consumer only: moves everything that has arrived to the consumer's side and returns how many packets wait there.</summary>
    public int TakeArrived()
    {
        if (Volatile.Read(ref arrived) == 0 && takenGeneration == Volatile.Read(ref generation) && retiredByConsumer.Count == 0 && deliveredBytes == 0)
        {
            return takenPackets;
        }

        bool resume;
        lock (gate)
        {
            foreach (var chunk in retiredByConsumer)
            {
                if (freeChunks.Count < MaxFreeChunks)
                {
                    freeChunks.Push(chunk);
                }
            }

            retiredByConsumer.Clear();
            takenBytes -= deliveredBytes;
            deliveredBytes = 0;
            if (takenGeneration != generation)
            {
                takenBytes = 0;
                taken.Clear();
                takenIndex = 0;
                takenOffset = 0;
                Volatile.Write(ref takenPackets, 0);
                takenGeneration = generation;
            }

            taken.RemoveRange(0, takenIndex);
            takenIndex = 0;
            if (taken.Count == 0)
            {
                (incoming, taken) = (taken, incoming);
            }
            else
            {
                taken.AddRange(incoming);
                incoming.Clear();
            }

            Volatile.Write(ref takenPackets, takenPackets + incomingPackets);
            takenBytes += incomingBytes;
            incomingPackets = 0;
            incomingBytes = 0;
            Volatile.Write(ref arrived, 0);
            resume = producerWaiting && takenBytes < MAX_QUEUED_BYTES / 2;
            producerWaiting &= !resume;
        }

        if (resume)
        {
            OnRoomAgain?.Invoke();
        }

        return takenPackets;
    }

    /// <summary>Consumer only: the next taken packet, in arrival order; false when none is left or the queue was cleared.</summary>
    public bool TryTake(out Packet packet)
    {
        if (!TryTake(out var type, out var serialNumber, out var body))
        {
            packet = Packet.Empty;
            return false;
        }

        packet = new Packet(type, body, body.Length + Packet.HEAD_LENGTH, serialNumber);
        return true;
    }

    /// <summary>Consumer only: the fields of the next taken packet, without building its record.</summary>
    public bool TryTake(out short type, out short serialNumber, out byte[] body)
    {
        if (!TryTakeSpan(out type, out serialNumber, out var span))
        {
            body = Array.Empty<byte>();
            return false;
        }

        body = span.ToArray();
        return true;
    }

    /// <summary>
    /// Consumer only: the next taken packet with its body as a view into the receive chunk, valid until the next
    /// call of <see cref="TakeArrived"/>; for consumers that copy the body elsewhere at once.
    /// </summary>
    public bool TryTakeSpan(out short type, out short serialNumber, out ReadOnlySpan<byte> body)
    {
        while (takenIndex < taken.Count && Volatile.Read(ref generation) == takenGeneration)
        {
            var run = taken[takenIndex];
            if (run.Packets == 0)
            {
                // A retire mark: every run of that chunk lies behind us.
                retiredByConsumer.Add(run.Chunk);
                takenIndex++;
                continue;
            }

            var span = run.Chunk.AsSpan(run.Offset + takenOffset);
            var size = BinaryPrimitives.ReadInt32BigEndian(span);
            type = BinaryPrimitives.ReadInt16BigEndian(span[4..]);
            serialNumber = BinaryPrimitives.ReadInt16BigEndian(span[6..]);
            body = span.Slice(Packet.HEAD_LENGTH, size - Packet.HEAD_LENGTH);
            takenOffset += size;
            deliveredBytes += size;
            if (takenOffset >= run.Length)
            {
                takenIndex++;
                takenOffset = 0;
            }

            takenPackets--;
            return true;
        }

        type = 0;
        serialNumber = 0;
        body = default;
        return false;
    }

    /// <summary>The address of the clear count, an int32 that changes whenever <see cref="Clear"/> drops the packets.</summary>
    internal nint GenerationAddress => Marshal.UnsafeAddrOfPinnedArrayElement(generationCell, 0);

    /// <summary>Packets taken and not yet delivered. Consumer only.</summary>
    internal int TakenPackets => takenGeneration == Volatile.Read(ref generation) ? takenPackets : 0;

    /// <summary>
    /// Consumer only: the undelivered rest of the current run, whole packets back to back, as the address of its
    /// first byte in pinned memory and its length. The bytes stay valid and in place until the next call of
    /// <see cref="TakeArrived"/>. Nothing counts as delivered until <see cref="Advance"/> says so.
    /// </summary>
    internal bool TryTakeRun(out nint address, out int length)
    {
        while (takenIndex < taken.Count && Volatile.Read(ref generation) == takenGeneration)
        {
            var run = taken[takenIndex];
            if (run.Packets == 0)
            {
                retiredByConsumer.Add(run.Chunk);
                takenIndex++;
                continue;
            }

            address = Marshal.UnsafeAddrOfPinnedArrayElement(run.Chunk, run.Offset + takenOffset);
            length = run.Length - takenOffset;
            return true;
        }

        address = 0;
        length = 0;
        return false;
    }

    /// <summary>
    /// Consumer only: the first <paramref name="packets"/> packets, <paramref name="bytes"/> bytes in all, of the run
    /// last returned by <see cref="TryTakeRun"/> have been delivered.
    /// </summary>
    internal void Advance(int bytes, int packets)
    {
        if (packets <= 0 || takenIndex >= taken.Count || Volatile.Read(ref generation) != takenGeneration)
        {
            return;
        }

        var run = taken[takenIndex];
        if (bytes <= 0 || takenOffset + bytes > run.Length || packets > takenPackets)
        {
            throw new InvalidOperationException($"delivered {packets} packets of {bytes} bytes from a run of {run.Length - takenOffset} bytes");
        }

        takenOffset += bytes;
        deliveredBytes += bytes;
        if (takenOffset >= run.Length)
        {
            takenIndex++;
            takenOffset = 0;
        }

        Volatile.Write(ref takenPackets, takenPackets - packets);
    }

    private readonly record struct Run(byte[] Chunk, int Offset, int Length, int Packets);
}
