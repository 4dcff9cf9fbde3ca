namespace Orrery.Engine.Assets;

/// <summary>A video as a sequence of PNG frames shown at a fixed rate; frames are decoded when asked for. Main thread only.</summary>
public sealed class VideoClip : EngineObject
{
    private readonly List<byte[]> frames;

    public VideoClip(string name, double frameRate, IEnumerable<byte[]> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (!(frameRate > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(frameRate), "The frame rate must be positive.");
        }

        Name = name;
        FrameRate = frameRate;
        this.frames = frames.ToList();
    }

    public double FrameRate { get; }

    public int FrameCount => frames.Count;

    /// <summary>Length in seconds.</summary>
    public double Length => frames.Count / FrameRate;

    /// <summary>The encoded bytes of frame <paramref name="index"/>.</summary>
    public byte[] GetEncodedFrame(int index) => frames[index];

    /// <summary>Frame <paramref name="index"/> as a new texture, or null (logged) when the frame is not an image.</summary>
    public Texture2D? DecodeFrame(int index) => Texture2D.FromEncoded(frames[index], $"{Name}#{index}");
}
