namespace Orrery.Engine.Video;

/// <summary>One decoded frame: its index within its pass over the clip, the pass number and its pixels.</summary>
internal readonly record struct DecodedFrame(long Index, int Pass, byte[] Pixels);

/// <summary>
/// Decodes frames on a worker thread into a small queue. Memory is bounded by a fixed pool of frame buffers: the
/// worker waits for a free one, so at most <see cref="Capacity"/> frames exist besides the shown texture, however
/// long the clip. At the end of the clip it opens the source again from the start while <c>loop</c> says so,
/// counting passes. Taking and recycling frames is for the main thread; everything else is thread-safe.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private readonly Func<long, IFrameSource> open;
    private readonly Func<bool> loop;
    private readonly Queue<DecodedFrame> ready = new();
    private readonly Stack<byte[]> free = new();
    private readonly object gate = new();
    private readonly ManualResetEventSlim firstFrameOrEnd = new();
    private readonly Thread worker;
    private readonly long firstFrame;
    private volatile bool stopping;
    private IFrameSource? source;
    private long decoded;
    private bool ended;
    private string? error;

    public VideoDecoder(Func<long, IFrameSource> open, int frameBytes, int capacity, long firstFrame, Func<bool> loop)
    {
        this.open = open;
        this.loop = loop;
        this.firstFrame = firstFrame;
        Capacity = capacity;
        for (var i = 0; i < capacity; i++)
        {
            free.Push(new byte[frameBytes]);
        }

        worker = new Thread(Run) { IsBackground = true, Name = "video decoder" };
        worker.Start();
    }

    public int Capacity { get; }

    /// <summary>Frames decoded and waiting.</summary>
    public int Buffered
    {
        get
        {
            lock (gate)
            {
                return ready.Count;
            }
        }
    }

    /// <summary>Frames decoded since the decoder started.</summary>
    public long Decoded => Interlocked.Read(ref decoded);

    /// <summary>
    /// True once the last frame was queued and no further pass follows. Read it before looking at the queue: an
    /// empty queue after a true reading means every frame was taken.
    /// </summary>
    public bool Ended
    {
        get
        {
            lock (gate)
            {
                return ended;
            }
        }
    }

    /// <summary>The decoding error, once one happened (the decoder stops then).</summary>
    public string? Error
    {
        get
        {
            lock (gate)
            {
                return error;
            }
        }
    }

    /// <summary>Waits until a frame is ready or the decoder ended; false on time-out. Any thread.</summary>
    public bool WaitForFirstFrame(TimeSpan timeout) => firstFrameOrEnd.Wait(timeout);

    public bool TryPeek(out DecodedFrame frame)
    {
        lock (gate)
        {
            return ready.TryPeek(out frame);
        }
    }

    public bool TryTake(out DecodedFrame frame)
    {
        lock (gate)
        {
            return ready.TryDequeue(out frame);
        }
    }

    /// <summary>Gives a taken frame's buffer back to the pool.</summary>
    public void Recycle(byte[] pixels)
    {
        lock (gate)
        {
            free.Push(pixels);
            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        var pass = 0;
        var index = firstFrame;
        try
        {
            source = open(firstFrame);
            while (!stopping)
            {
                byte[] buffer;
                lock (gate)
                {
                    while (free.Count == 0 && !stopping)
                    {
                        Monitor.Wait(gate);
                    }

                    if (stopping)
                    {
                        return;
                    }

                    buffer = free.Pop();
                }

                bool got;
                try
                {
                    got = source.ReadFrame(buffer);
                }
                catch
                {
                    Recycle(buffer);
                    throw;
                }

                if (!got)
                {
                    Recycle(buffer);
                    source.Dispose();
                    source = null;
                    if (stopping || !loop() || index == 0)
                    {
                        break;
                    }

                    pass++;
                    index = 0;
                    source = open(0);
                    continue;
                }

                Interlocked.Increment(ref decoded);
                lock (gate)
                {
                    ready.Enqueue(new DecodedFrame(index++, pass, buffer));
                }

                firstFrameOrEnd.Set();
            }
        }
        catch (VideoException ex)
        {
            if (!stopping)
            {
                lock (gate)
                {
                    error = ex.Message;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!stopping)
            {
                lock (gate)
                {
                    error = "The video decoder failed: " + ex.Message;
                }
            }
        }
        finally
        {
            source?.Dispose();
            source = null;
            lock (gate)
            {
                ended = true;
            }

            firstFrameOrEnd.Set();
        }
    }

    public void Dispose()
    {
        stopping = true;
        lock (gate)
        {
            Monitor.PulseAll(gate);
        }

        // Killing the process unblocks a worker waiting on the pipe.
        var s = source;
        s?.Dispose();
        if (worker.Join(5000))
        {
            firstFrameOrEnd.Dispose();
        }
    }
}
