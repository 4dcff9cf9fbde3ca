using System.Buffers;
using System.Buffers.Binary;

namespace Pellow.TinyNet;

/// <summary>
/// Received packets waiting for the main thread: one producer (the socket's receiving thread), one consumer (the
/// main thread), and clearing from any thread. The producer hands over the bytes of whole, already validated
/// packets, one pooled chunk per receive step; the consumer takes every chunk arrived so far under the lock and
/// then builds each <see cref="Packet"/> without holding it. The threads meet once per receive step and once per
/// frame, and only plain bytes cross between them, so a busy stream costs no per-packet lock or cross-core
/// traffic of fresh objects.
/// </summary>
public sealed class PacketQueue
{
    private readonly object gate = new();
    private List<Chunk> incoming = new();
    private List<Chunk> taken = new();
    private int incomingPackets;
    private int takenIndex;
    private int takenOffset;
    private int takenPackets;
    private int takenGeneration;
    private int generation;

    // incomingPackets, readable without the lock, so a consumer that finds nothing new does not contend with the producer.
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

    public void Enqueue(Packet packet)
    {
        var bytes = packet.ToBytes();
        EnqueueBytes(bytes, 0, bytes.Length, 1);
    }

    /// <summary>
    /// Producer: queues a copy of <paramref name="length"/> bytes holding exactly <paramref name="packets"/> whole
    /// packets whose length fields have been checked.
    /// </summary>
    internal void EnqueueBytes(byte[] source, int offset, int length, int packets)
    {
        var data = ArrayPool<byte>.Shared.Rent(length);
        Buffer.BlockCopy(source, offset, data, 0, length);
        lock (gate)
        {
            incoming.Add(new Chunk(data, length, packets));
            incomingPackets += packets;
            Volatile.Write(ref arrived, incomingPackets);
        }
    }

    /// <summary>Drops every packet not yet delivered, including those the consumer has taken. Any thread.</summary>
    public void Clear()
    {
        lock (gate)
        {
            Recycle(incoming, incoming.Count);
            incomingPackets = 0;
            Volatile.Write(ref arrived, 0);
            generation++;
        }
    }

    /// <summary>Consumer only: moves everything that has arrived to the consumer's side and returns how many packets wait there.</summary>
    public int TakeArrived()
    {
        if (Volatile.Read(ref arrived) == 0 && takenGeneration == Volatile.Read(ref generation))
        {
            return takenPackets;
        }

        lock (gate)
        {
            if (takenGeneration != generation)
            {
                Recycle(taken, taken.Count);
                takenIndex = 0;
                takenOffset = 0;
                Volatile.Write(ref takenPackets, 0);
                takenGeneration = generation;
            }

            Recycle(taken, takenIndex);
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
            incomingPackets = 0;
            Volatile.Write(ref arrived, 0);
            return takenPackets;
        }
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
        if (takenIndex >= taken.Count || Volatile.Read(ref generation) != takenGeneration)
        {
            type = 0;
            serialNumber = 0;
            body = Array.Empty<byte>();
            return false;
        }

        var chunk = taken[takenIndex];
        var span = chunk.Data.AsSpan(takenOffset);
        var size = BinaryPrimitives.ReadInt32BigEndian(span);
        type = BinaryPrimitives.ReadInt16BigEndian(span[4..]);
        serialNumber = BinaryPrimitives.ReadInt16BigEndian(span[6..]);
        body = span.Slice(Packet.HEAD_LENGTH, size - Packet.HEAD_LENGTH).ToArray();
        takenOffset += size;
        if (takenOffset >= chunk.Length)
        {
            takenIndex++;
            takenOffset = 0;
        }

        takenPackets--;
        return true;
    }

    /// <summary>Returns the buffers of the first <paramref name="count"/> chunks to the pool and removes those chunks.</summary>
    private static void Recycle(List<Chunk> chunks, int count)
    {
        for (var i = 0; i < count; i++)
        {
            ArrayPool<byte>.Shared.Return(chunks[i].Data);
        }

        chunks.RemoveRange(0, count);
    }

    private readonly record struct Chunk(byte[] Data, int Length, int Packets);
}
