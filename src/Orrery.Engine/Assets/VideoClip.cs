using System.Collections.Concurrent;
using Orrery.Engine.Video;

namespace Orrery.Engine.Assets;

/// <summary>
/// A video: either a real video file (MP4/H.264, WebM, anything ffmpeg reads), kept as a path or as the file's bytes,
/// or a sequence of PNG frames shown at a fixed rate (the Bundler's fallback form). A video player decodes it on a
/// worker thread; this class only describes it. Size, rate and length of a file are read with ffprobe on first use
/// (0 when it cannot be read). Main thread only, except that the player may probe and materialise from its worker.
/// </summary>
public sealed class VideoClip : EngineObject
{
    private static readonly ConcurrentDictionary<string, bool> TemporaryFiles = new();
    private static int exitHookInstalled;
    private readonly List<byte[]>? frames;
    private readonly double sequenceRate;
    private readonly byte[]? encoded;
    private readonly object gate = new();
    private string? filePath;
    private bool ownsFile;
    private VideoInfo? info;
    private string? probeError;
    private (int Width, int Height) sequenceSize;

    /// <summary>A frame sequence of encoded (PNG or JPEG) frames.</summary>
    public VideoClip(string name, double frameRate, IEnumerable<byte[]> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (!(frameRate > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(frameRate), "The frame rate must be positive.");
        }

        Name = name;
        this.frames = frames.ToList();
        sequenceRate = frameRate;
    }

    private VideoClip(string name, string? path, byte[]? bytes)
    {
        Name = name;
        filePath = path;
        encoded = bytes;
    }

    /// <summary>A clip playing the video file at <paramref name="path"/> (not read until it plays or is asked about).</summary>
    public static VideoClip FromFile(string path, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new VideoClip(name ?? Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path), null);
    }

    /// <summary>A clip holding a video file's bytes (as bundles carry them); they go to a temporary file when played.</summary>
    public static VideoClip FromEncoded(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new VideoClip(name, null, bytes);
    }

    /// <summary>True for an MP4/MOV (an "ftyp" box first) or a Matroska/WebM file (EBML magic).</summary>
    public static bool LooksLikeVideoFile(ReadOnlySpan<byte> bytes) =>
        (bytes.Length >= 12 && bytes[4] == (byte)'f' && bytes[5] == (byte)'t' && bytes[6] == (byte)'y' && bytes[7] == (byte)'p')
        || (bytes.Length >= 4 && bytes[0] == 0x1A && bytes[1] == 0x45 && bytes[2] == 0xDF && bytes[3] == 0xA3);

    /// <summary>True when the clip is a PNG frame sequence rather than a video file.</summary>
    public bool IsFrameSequence => frames is not null;

    /// <summary>The file's bytes, when the clip holds them (bundled clips); null for a path or a frame sequence.</summary>
    public byte[]? EncodedBytes => encoded;

    /// <summary>Frames per second (0 when the file cannot be read).</summary>
    public double FrameRate => frames is not null ? sequenceRate : Info?.FrameRate ?? 0;

    /// <summary>Frames in the clip (for a file, as its header counts them).</summary>
    public int FrameCount => frames is not null ? frames.Count : (int)Math.Min(int.MaxValue, Info?.FrameCount ?? 0);

    /// <summary>Length in seconds.</summary>
    public double Length => frames is not null ? frames.Count / sequenceRate : Info?.Duration ?? 0;

    public int Width => frames is not null ? SequenceSize().Width : Info?.Width ?? 0;

    public int Height => frames is not null ? SequenceSize().Height : Info?.Height ?? 0;

    /// <summary>True when the file has a sound track.</summary>
    public bool HasAudio => frames is null && (Info?.HasAudio ?? false);

    /// <summary>The encoded bytes of frame <paramref name="index"/> of a frame sequence.</summary>
    public byte[] GetEncodedFrame(int index) =>
        frames is not null ? frames[index] : throw new InvalidOperationException($"\"{Name}\" is a video file, not a frame sequence.");

    /// <summary>Frame <paramref name="index"/> of a frame sequence as a new texture, or null (logged) when the frame is not an image.</summary>
    public Texture2D? DecodeFrame(int index) => Texture2D.FromEncoded(GetEncodedFrame(index), $"{Name}#{index}");

    private (int Width, int Height) SequenceSize()
    {
        if (sequenceSize.Width == 0 && frames is { Count: > 0 } && ImageCodec.Decode(frames[0]) is { } first)
        {
            sequenceSize = (first.Width, first.Height);
        }

        return sequenceSize;
    }

    private VideoInfo? Info
    {
        get
        {
            try
            {
                return Probe();
            }
            catch (VideoException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// Reads what a clip of the video file at <paramref name="path"/> needs to open (its size, rate and length), so that a
    /// clip of it made later opens without that wait; false when the file cannot be read as a video (a clip of it then
    /// reports why). For a clip known before the engine runs, such as a start-up clip. Any thread.
    /// </summary>
    public static bool ProbeAhead(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            _ = Video.Ffmpeg.Probe(path);
            return true;
        }
        catch (VideoException)
        {
            return false;
        }
    }

    /// <summary>Probes the file once (later calls give the same answer). Throws <see cref="VideoException"/> when it cannot be read. Any thread.</summary>
    internal VideoInfo Probe()
    {
        lock (gate)
        {
            if (info is not null)
            {
                return info;
            }

            if (probeError is not null)
            {
                throw new VideoException(probeError);
            }

            try
            {
                info = Ffmpeg.Probe(FilePath());
                return info;
            }
            catch (VideoException ex)
            {
                probeError = ex.Message;
                throw;
            }
        }
    }

    /// <summary>The file to hand to ffmpeg; bundled bytes are written to a temporary file once. Any thread.</summary>
    internal string FilePath()
    {
        lock (gate)
        {
            if (filePath is not null)
            {
                return filePath;
            }

            if (encoded is null)
            {
                throw new VideoException($"\"{Name}\" is a frame sequence, not a video file.");
            }

            var folder = Path.Combine(Path.GetTempPath(), "orrery-video");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, $"{Environment.ProcessId}-{Guid.NewGuid():N}.video");
            try
            {
                File.WriteAllBytes(path, encoded);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new VideoException($"\"{Name}\" could not be written to a temporary file: {ex.Message}");
            }

            filePath = path;
            ownsFile = true;
            TemporaryFiles[path] = true;
            if (Interlocked.Exchange(ref exitHookInstalled, 1) == 0)
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteTemporaryFiles();
            }

            return path;
        }
    }

    protected override void OnObjectDestroyed()
    {
        lock (gate)
        {
            if (ownsFile && filePath is not null)
            {
                try
                {
                    File.Delete(filePath);
                    TemporaryFiles.TryRemove(filePath, out _);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Warning($"The temporary video file \"{filePath}\" could not be removed: {ex.Message}");
                }

                filePath = null;
                ownsFile = false;
            }
        }
    }

    private static void DeleteTemporaryFiles()
    {
        foreach (var path in TemporaryFiles.Keys)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Left in the temporary folder; nothing reads it again.
            }
        }
    }
}
