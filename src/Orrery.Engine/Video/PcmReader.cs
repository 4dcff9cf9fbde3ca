/*
 * Moves sound from a decoder process to the player through a ring buffer shared by two threads.
 * The constructor starts ffmpeg and the worker, whose Pump joins bytes into samples and hands them
 * to Put, which blocks while the ring is full; Take and Skip free room and wake it. The ring,
 * head, count and Ended are used under the gate lock. Dispose has to be called to stop both the
 * worker and the process.
 */
using System.Diagnostics;
using System.Globalization;

namespace Orrery.Engine.Video;

/// <summary>
/// 16-bit PCM of a video's sound track from an ffmpeg process, read ahead on a worker thread into a ring of about
/// two seconds; the player takes samples from it on the main thread.
/// </summary>
internal sealed class PcmReader : IDisposable
{
    private readonly Process process;
    private readonly short[] ring;
    private readonly object gate = new();
    private readonly Thread worker;
    private readonly int channels;
    /// <summary>
    /// Index of the oldest unread sample; the next free slot is (head + count) % ring.Length.
    /// </summary>
    private int head;
    /// <summary>
    /// Unread samples, counted per channel and not per frame, from 0 to ring.Length.
    /// </summary>
    private int count;
    /// <summary>
    /// Volatile because Pump tests it outside the lock.
    /// </summary>
    private volatile bool stopping;

    public PcmReader(string path, int sampleRate, int channels, double startSeconds)
    {
        this.channels = channels;
        // Two seconds of interleaved samples: 48000 Hz in stereo gives 192000 entries.
        ring = new short[sampleRate * channels * 2];
        var args = new List<string> { "-v", "error", "-nostdin" };
        if (startSeconds > 0)
        {
            args.AddRange(["-ss", startSeconds.ToString("0.######", CultureInfo.InvariantCulture)]);
        }

        // The channel count and rate are forced to those the ring was sized for, and s16le fixes
        // the byte order that Pump relies on.
        args.AddRange(["-i", Ffmpeg.Input(path), "-vn", "-sn", "-dn", "-f", "s16le", "-ac", channels.ToString(CultureInfo.InvariantCulture),
            "-ar", sampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
        process = Ffmpeg.Start(Ffmpeg.FfmpegPath, args);
        // The text is not used, but standard error must be drained, or ffmpeg could block on a
        // full pipe.
        _ = Ffmpeg.CollectErrors(process);
        worker = new Thread(Pump) { IsBackground = true, Name = "video sound reader" };
        worker.Start();
    }

    /// <summary>True once ffmpeg has ended and every sample was taken.</summary>
    public bool Finished
    {
        get
        {
            lock (gate)
            {
                // Both tests are needed: samples can remain after ffmpeg ends, and the ring can be
                // empty just because decoding is behind.
                return Ended && count == 0;
            }
        }
    }

    private bool Ended { get; set; }

    /// <summary>Copies up to <paramref name="frames"/> frames into <paramref name="into"/>; returns the frames copied.</summary>
    public int Take(Span<short> into, int frames)
    {
        lock (gate)
        {
            // Hands out whole frames only, so the channels cannot swap places. With 7 stereo
            // samples waiting, at most 6 are taken and the odd one waits for its partner.
            var samples = Math.Min(frames * channels, count - (count % channels));
            samples = Math.Min(samples, into.Length - (into.Length % channels));
            for (var i = 0; i < samples; i++)
            {
                into[i] = ring[(head + i) % ring.Length];
            }

            head = (head + samples) % ring.Length;
            count -= samples;
            // Wakes Put if it is waiting for room.
            Monitor.PulseAll(gate);
            return samples / channels;
        }
    }

    /// <summary>Drops up to <paramref name="frames"/> frames (catching up after the sound fell behind the picture); returns the frames dropped.</summary>
    public int Skip(int frames)
    {
        lock (gate)
        {
            var samples = Math.Min(frames * channels, count - (count % channels));
            head = (head + samples) % ring.Length;
            count -= samples;
            Monitor.PulseAll(gate);
            return samples / channels;
        }
    }

    private void Pump()
    {
        var buffer = new byte[8192];
        // A full read makes at most 4096 samples, with or without a carried byte, so this cannot
        // overflow.
        var samples = new short[buffer.Length / 2 + 1];
        var output = process.StandardOutput.BaseStream;
        // Low byte of a sample that was split between two reads, or -1 for none; a pipe read may
        // end on an odd byte.
        var carry = -1;
        try
        {
            while (!stopping)
            {
                var n = output.Read(buffer, 0, buffer.Length);
                if (n <= 0)
                {
                    break;
                }

                var i = 0;
                var made = 0;
                if (carry >= 0)
                {
                    // With 0x34 carried over and 0x12 read first, the sample is 0x1234. The pairs
                    // that follow then start at index 1.
                    samples[made++] = (short)(carry | (buffer[0] << 8));
                    carry = -1;
                    i = 1;
                }

                for (; i + 1 < n; i += 2)
                {
                    samples[made++] = (short)(buffer[i] | (buffer[i + 1] << 8));
                }

                if (i < n)
                {
                    carry = buffer[i];
                }

                Put(samples.AsSpan(0, made));
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The process was killed (stop, seek or loop).
        }
        finally
        {
            lock (gate)
            {
                // Set in the finally block so that Finished can become true after a normal end and
                // after a broken pipe alike.
                Ended = true;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Appends samples, waiting while the ring is full.</summary>
    private void Put(ReadOnlySpan<short> samples)
    {
        while (samples.Length > 0)
        {
            lock (gate)
            {
                // Wait releases the lock so that Take and Skip can get in. The condition is tested
                // again after each wake-up, as a pulse does not promise room.
                while (count == ring.Length && !stopping)
                {
                    Monitor.Wait(gate);
                }

                if (stopping)
                {
                    return;
                }

                // Writes what fits and loops for the rest, so a block larger than the free room
                // goes in by parts.
                var room = Math.Min(ring.Length - count, samples.Length);
                for (var k = 0; k < room; k++)
                {
                    // Wraps at the end: in a ring of 8 with head 6 and count 3, the next sample
                    // goes to index 1.
                    ring[(head + count + k) % ring.Length] = samples[k];
                }

                count += room;
                samples = samples[room..];
            }
        }
    }

    public void Dispose()
    {
        // The flag is set before the pulse, so a worker waiting in Put wakes, sees it and returns.
        // Killing the process then ends a read that is blocked on the pipe, and only after that
        // can the join be expected to finish; it gives up after two seconds.
        stopping = true;
        lock (gate)
        {
            Monitor.PulseAll(gate);
        }

        Ffmpeg.Kill(process);
        worker.Join(2000);
    }
}
