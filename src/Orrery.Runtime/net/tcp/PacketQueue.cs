namespace Pellow.TinyNet;

/// <summary>
/// Received packets waiting for the main thread: one producer (the socket's receiving thread), one consumer (the
/// main thread), and clearing from any thread. The producer appends whole receive steps under the lock; the
/// consumer takes everything arrived so far under the same lock and then delivers it without holding it, so the
/// two threads meet once per receive step and once per frame rather than once per packet.
/// </summary>
public sealed class PacketQueue
{
    private readonly object gate = new();
    private List<Packet> incoming = new();
    private List<Packet> taken = new();
    private int takenIndex;
    private int takenGeneration;
    private int generation;

    /// <summary>Packets waiting, arrived or taken but not yet delivered. Any thread.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                var takenLeft = takenGeneration == generation ? taken.Count - Volatile.Read(ref takenIndex) : 0;
                return incoming.Count + takenLeft;
            }
        }
    }

    public void Enqueue(Packet packet)
    {
        lock (gate)
        {
            incoming.Add(packet);
        }
    }

    public void EnqueueRange(List<Packet> packets)
    {
        lock (gate)
        {
            incoming.AddRange(packets);
        }
    }

    /// <summary>Drops every packet not yet delivered, including those the consumer has taken. Any thread.</summary>
    public void Clear()
    {
        lock (gate)
        {
            incoming.Clear();
            generation++;
        }
    }

    /// <summary>Consumer only: moves everything that has arrived to the consumer's side and returns how many wait there.</summary>
    public int TakeArrived()
    {
        lock (gate)
        {
            if (takenGeneration != generation)
            {
                taken.Clear();
                takenIndex = 0;
                takenGeneration = generation;
            }

            if (takenIndex >= taken.Count)
            {
                taken.Clear();
                takenIndex = 0;
                (incoming, taken) = (taken, incoming);
            }
            else
            {
                taken.AddRange(incoming);
                incoming.Clear();
            }

            return taken.Count - takenIndex;
        }
    }

    /// <summary>Consumer only: the next taken packet, in arrival order; false when none is left or the queue was cleared.</summary>
    public bool TryTake(out Packet packet)
    {
        if (takenIndex < taken.Count && Volatile.Read(ref generation) == takenGeneration)
        {
            packet = taken[takenIndex];
            Volatile.Write(ref takenIndex, takenIndex + 1);
            return true;
        }

        packet = Packet.Empty;
        return false;
    }
}
