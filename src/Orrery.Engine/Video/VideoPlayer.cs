using Orrery.Engine.Assets;
using Orrery.Engine.Audio;
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;

namespace Orrery.Engine.Video;

/// <summary>
/// Plays a video clip (or a file named by <see cref="Url"/>) into <see cref="Texture"/>, which a UI raw image shows:
/// the one in <see cref="TargetImage"/>, or else one on the same object. Frames are decoded by ffmpeg on a worker
/// thread into a queue of <see cref="QueueCapacity"/> frames; the sound track streams through the engine's audio
/// device in step with the picture (without a device the picture keeps its own clock). The clock runs on unscaled
/// time and waits for a frame that is late instead of skipping it, so every frame index is shown and reported.
/// Events run on the main thread. Stopping, disabling or destroying the player ends its ffmpeg processes.
/// Main thread only.
/// </summary>
[ComponentName("VideoPlayer")]
public sealed class VideoPlayer : Behaviour
{
    /// <summary>Frames decoded ahead of the picture.</summary>
    public const int QueueCapacity = 4;

    private static readonly TimeSpan PrepareTimeout = TimeSpan.FromSeconds(30);

    [Serialized] private VideoClip? clip;
    [Serialized] private string url = "";
    [Serialized] private bool playOnAwake = true;
    [Serialized] private bool loop;
    [Serialized] private bool sendFrameReadyEvents;
    [Serialized] private float playbackSpeed = 1;
    [Serialized] private float volume = 1;
    [Serialized] private bool mute;
    [Serialized] private RawImage? targetImage;

    private VideoClip? urlClip;
    private PlayerState state;
    private bool playRequested;
    private bool paused;
    private bool backgrounded;
    private int generation;
    private VideoClip? activeClip;
    private double frameRate;
    private int width;
    private int height;
    private VideoDecoder? decoder;
    private VideoSoundTrack? sound;
    private Texture2D? texture;
    private byte[]? texturePixels;
    private double time;
    private long frame = -1;
    private long lastIndex = -1;
    private int pass;
    private long framesShown;

    private enum PlayerState
    {
        Idle,
        Preparing,
        Ready,
        Ended,
    }

    /// <summary>Raised once the clip is open and its first frame decoded.</summary>
    public event VideoPlayerEvent? Prepared;

    /// <summary>Raised for every frame shown, with its index, while <see cref="SendFrameReadyEvents"/> is on.</summary>
    public event VideoFrameEvent? FrameReady;

    /// <summary>Raised when the clip reaches its end, and at each loop point of a looping clip.</summary>
    public event VideoPlayerEvent? EndReached;

    /// <summary>Raised when the clip cannot be opened or decoded; the player stops.</summary>
    public event VideoErrorEvent? ErrorReceived;

    /// <summary>The clip to play; changing it stops the player.</summary>
    public VideoClip? Clip
    {
        get => clip;
        set
        {
            if (!ReferenceEquals(clip, value))
            {
                Stop();
                clip = value;
            }
        }
    }

    /// <summary>
    /// A video file to play when no <see cref="Clip"/> is set: a path (relative ones from the package folder) or a
    /// "file://" URL. Changing it stops the player.
    /// </summary>
    public string Url
    {
        get => url;
        set
        {
            value ??= "";
            if (url != value)
            {
                Stop();
                url = value;
                DestroyImmediate(urlClip);
                urlClip = null;
            }
        }
    }

    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>Starts again from the first frame at the end (raising <see cref="EndReached"/> each time).</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>Switches <see cref="FrameReady"/> on.</summary>
    public bool SendFrameReadyEvents
    {
        get => sendFrameReadyEvents;
        set => sendFrameReadyEvents = value;
    }

    /// <summary>Clock rate (0 to 10); the sound track is left out at any rate but 1.</summary>
    public float PlaybackSpeed
    {
        get => playbackSpeed;
        set => playbackSpeed = Math.Clamp(value, 0, 10);
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0, 1);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyVolume();
        }
    }

    /// <summary>The raw image that shows the video; null uses a raw image on the same object, if any.</summary>
    public RawImage? TargetImage
    {
        get => targetImage;
        set
        {
            targetImage = value;
            if (texture is not null && value is not null)
            {
                value.Texture = texture;
            }
        }
    }

    /// <summary>The picture, updated as frames are shown; null until the player is prepared.</summary>
    public Texture2D? Texture => texture;

    public bool IsPrepared => state is PlayerState.Ready or PlayerState.Ended;

    public bool IsPlaying => state == PlayerState.Ready && playRequested && !paused;

    public bool IsPaused => playRequested && paused && state is PlayerState.Preparing or PlayerState.Ready;

    /// <summary>Seconds into the current pass of the clip. Setting it seeks (once prepared).</summary>
    public double Time
    {
        get => time;
        set => Seek(value);
    }

    /// <summary>Index of the frame shown (from 0 within the current pass); -1 before the first.</summary>
    public long Frame => frame;

    public double FrameRate => frameRate;

    public int Width => width;

    public int Height => height;

    /// <summary>Frames in the clip as its header counts them.</summary>
    public long FrameCount => activeClip?.FrameCount ?? 0;

    /// <summary>Length of the clip in seconds.</summary>
    public double Length => activeClip?.Length ?? 0;

    /// <summary>Frames decoded and waiting to be shown (at most <see cref="QueueCapacity"/>).</summary>
    public int BufferedFrameCount => decoder?.Buffered ?? 0;

    /// <summary>Frames the current decoder has produced so far.</summary>
    public long DecodedFrameCount => decoder?.Decoded ?? 0;

    /// <summary>Frames shown since the player was last prepared.</summary>
    public long FramesShown => framesShown;

    /// <summary>Seconds of the sound track handed to the device so far in this pass; NaN without a sound track on a device.</summary>
    internal double SoundPosition => sound?.Position ?? double.NaN;

    /// <summary>True while the sound track is heard through a device.</summary>
    public bool IsAudible => sound is not null && IsPlaying && !mute;

    /// <summary>Opens the clip and decodes its first frame without playing; <see cref="Prepared"/> follows.</summary>
    public void Prepare()
    {
        if (state != PlayerState.Idle || !IsAttached || IsDestroyed)
        {
            return;
        }

        var source = clip ?? UrlClip();
        if (source is null || source.IsDestroyed)
        {
            Fail("The video player has neither a clip nor a URL.");
            return;
        }

        state = PlayerState.Preparing;
        activeClip = source;
        var gen = ++generation;
        var engine = SceneObject.Engine;
        var looping = new Func<bool>(() => loop);
        var startTime = time;
        _ = Task.Run(() =>
        {
            VideoDecoder? opened = null;
            try
            {
                var (w, h, rate, open) = OpenSource(source);
                var first = (long)Math.Floor((startTime * rate) + 1e-6);
                opened = new VideoDecoder(open, w * h * 4, QueueCapacity, first, looping);
                opened.WaitForFirstFrame(PrepareTimeout);
                var error = opened.Error ?? (opened.Buffered == 0 ? $"\"{source.Name}\" gave no frame." : null);
                if (error is not null)
                {
                    opened.Dispose();
                    engine.MainThread.Post(() => OnPrepareFailed(gen, error));
                    return;
                }

                var ready = opened;
                engine.MainThread.Post(() => OnPrepared(gen, ready, w, h, rate, first));
            }
            catch (VideoException ex)
            {
                opened?.Dispose();
                engine.MainThread.Post(() => OnPrepareFailed(gen, ex.Message));
            }
        });
    }

    /// <summary>Plays from where it is (preparing first when needed; from the start after the end).</summary>
    public void Play()
    {
        if (!IsAttached || IsDestroyed)
        {
            return;
        }

        if (state == PlayerState.Ended)
        {
            Stop();
        }

        playRequested = true;
        paused = false;
        if (state == PlayerState.Idle)
        {
            Prepare();
        }
        else if (state == PlayerState.Ready && !backgrounded)
        {
            sound?.Resume();
        }
    }

    /// <summary>Pauses on the frame shown (preparing first when needed, so the first frame shows).</summary>
    public void Pause()
    {
        if (!IsAttached || IsDestroyed || state == PlayerState.Ended)
        {
            return;
        }

        playRequested = true;
        paused = true;
        sound?.Pause();
        if (state == PlayerState.Idle)
        {
            Prepare();
        }
    }

    /// <summary>Stops, ends the decoder and rewinds; the texture keeps the last frame shown.</summary>
    public void Stop()
    {
        generation++;
        CloseDecoding();
        state = PlayerState.Idle;
        playRequested = false;
        paused = false;
        time = 0;
        frame = -1;
        lastIndex = -1;
        pass = 0;
    }

    private VideoClip? UrlClip()
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        return urlClip ??= VideoClip.FromFile(ResolveUrl(url, SceneObject.Engine.Options.PackagePath));
    }

    /// <summary>A "file://" URL or a path; a relative path is taken from the package folder. Other schemes are not read.</summary>
    internal static string ResolveUrl(string url, string packagePath)
    {
        var path = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? Uri.UnescapeDataString(url["file://".Length..]) : url;
        return Path.IsPathRooted(path) ? path : Path.Combine(packagePath, path);
    }

    private static (int Width, int Height, double Rate, Func<long, IFrameSource> Open) OpenSource(VideoClip source)
    {
        if (source.IsFrameSequence)
        {
            var (w, h) = (source.Width, source.Height);
            if (w <= 0 || h <= 0)
            {
                throw new VideoException($"The first frame of \"{source.Name}\" is not a readable image.");
            }

            return (w, h, source.FrameRate, first => new FrameSequenceSource(source, w, h, (int)first));
        }

        var info = source.Probe();
        var path = source.FilePath();
        return (info.Width, info.Height, info.FrameRate, first => new FfmpegFrameSource(path, info.FrameRate, first / info.FrameRate));
    }

    private void OnPrepareFailed(int gen, string message)
    {
        if (gen == generation)
        {
            Fail(message);
        }
    }

    private void OnPrepared(int gen, VideoDecoder ready, int w, int h, double rate, long first)
    {
        if (gen != generation || IsDestroyed || state != PlayerState.Preparing)
        {
            ready.Dispose();
            return;
        }

        decoder = ready;
        width = w;
        height = h;
        frameRate = rate;
        framesShown = 0;
        if (texture is null || texture.Width != w || texture.Height != h)
        {
            DestroyImmediate(texture);
            texturePixels = new byte[w * h * 4];

            // The texture keeps this very array, so frames are copied straight into it.
            texture = Texture2D.FromRgba(w, h, texturePixels, (activeClip?.Name ?? "video") + " (video)");
        }

        var image = targetImage ?? GetComponent<RawImage>();
        if (image is not null)
        {
            image.Texture = texture;
        }

        state = PlayerState.Ready;
        lastIndex = first - 1;
        OpenSound(time);
        Raise(() => Prepared?.Invoke(this));
        if (state != PlayerState.Ready)
        {
            return;
        }

        Advance(time);
        if (IsPlaying && !backgrounded)
        {
            sound?.Play();
        }
    }

    private void OpenSound(double startSeconds)
    {
        CloseSound();
        if (activeClip is not null)
        {
            sound = VideoSoundTrack.Open(SceneObject.Engine.Audio, activeClip, startSeconds);
            ApplyVolume();
        }
    }

    private void CloseSound()
    {
        sound?.Dispose();
        sound = null;
    }

    private void CloseDecoding()
    {
        decoder?.Dispose();
        decoder = null;
        CloseSound();
    }

    private void Seek(double seconds)
    {
        if (!(seconds >= 0))
        {
            seconds = 0;
        }

        if (state is not (PlayerState.Ready or PlayerState.Ended) || activeClip is null || frameRate <= 0)
        {
            time = seconds;
            return;
        }

        var first = (long)Math.Floor((seconds * frameRate) + 1e-6);
        var (w, h, _, open) = OpenSource(activeClip);
        CloseDecoding();
        decoder = new VideoDecoder(open, w * h * 4, QueueCapacity, first, () => loop);
        lastIndex = first - 1;
        time = seconds;
        if (state == PlayerState.Ended)
        {
            state = PlayerState.Ready;
        }

        OpenSound(seconds);
        if (IsPlaying && !backgrounded)
        {
            sound?.Play();
        }
    }

    protected override void OnEnabled()
    {
        if (playOnAwake && (clip is not null || !string.IsNullOrEmpty(url)))
        {
            Play();
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnUpdate()
    {
        if (state != PlayerState.Ready || decoder is null)
        {
            return;
        }

        if (IsPlaying)
        {
            Advance(time + (SceneObject.Engine.Time.UnscaledDeltaTime * playbackSpeed));
            FeedSound();
        }
        else if (decoder.Error is { } error)
        {
            Fail(error);
        }
    }

    /// <summary>Moves the clock towards <paramref name="target"/>, showing every frame that falls due; stops at a frame not decoded yet.</summary>
    private void Advance(double target)
    {
        while (state == PlayerState.Ready && decoder is not null)
        {
            var passEnd = (lastIndex + 1) / frameRate;
            var decoderEnded = decoder.Ended;
            if (!decoder.TryPeek(out var next))
            {
                if (decoder.Error is { } error)
                {
                    Fail(error);
                    return;
                }

                if (!decoderEnded)
                {
                    // Buffering: the clock waits at the frame that is late.
                    time = Math.Max(time, Math.Min(target, passEnd));
                    return;
                }

                if (target < passEnd || lastIndex < 0)
                {
                    time = Math.Max(time, Math.Min(target, passEnd));
                    return;
                }

                if (!loop)
                {
                    time = passEnd;
                    Finish();
                    return;
                }

                // Looping was switched on after the decoder finished: start a new pass.
                StartPass(target - passEnd);
                decoder.Dispose();
                decoder = new VideoDecoder(OpenSource(activeClip!).Open, width * height * 4, QueueCapacity, 0, () => loop);
                target = time;
                continue;
            }

            if (next.Pass != pass)
            {
                if (target < passEnd)
                {
                    time = Math.Max(time, target);
                    return;
                }

                if (!loop)
                {
                    time = passEnd;
                    Finish();
                    return;
                }

                var rest = target - passEnd;
                pass = next.Pass;
                StartPass(rest);
                target = time;
                continue;
            }

            if (next.Index / frameRate > target + 1e-9)
            {
                time = Math.Max(time, target);
                return;
            }

            decoder.TryTake(out var shown);
            Show(shown);
        }
    }

    private void StartPass(double carried)
    {
        lastIndex = -1;
        time = Math.Max(0, carried);
        OpenSound(0);
        if (IsPlaying && !backgrounded)
        {
            sound?.Play();
        }

        Raise(() => EndReached?.Invoke(this));
    }

    private void Show(DecodedFrame shown)
    {
        if (texturePixels is not null && shown.Pixels.Length == texturePixels.Length)
        {
            shown.Pixels.CopyTo(texturePixels, 0);
            texture?.Apply();
        }

        decoder?.Recycle(shown.Pixels);
        lastIndex = shown.Index;
        frame = shown.Index;
        framesShown++;
        if (sendFrameReadyEvents)
        {
            Raise(() => FrameReady?.Invoke(this, shown.Index));
        }
    }

    private void Finish()
    {
        CloseDecoding();
        state = PlayerState.Ended;
        playRequested = false;
        paused = false;
        Raise(() => EndReached?.Invoke(this));
    }

    private void FeedSound()
    {
        // Sound is left out at any other speed than 1 (its pitch would change).
        if (sound is not null && Math.Abs(playbackSpeed - 1) < 1e-3)
        {
            ApplyVolume();
            sound.Feed(time);
        }
    }

    private void ApplyVolume() => sound?.SetVolume(mute ? 0 : volume * (IsAttached ? SceneObject.Engine.Audio.MasterVolume : 1));

    private void Fail(string message)
    {
        Stop();
        EngineLog.Warning($"Video player \"{Name}\": {message}");
        Raise(() => ErrorReceived?.Invoke(this, message));
    }

    private void Raise(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"video player \"{Name}\" event");
        }
    }

    protected override void OnApplicationPause(bool pausedNow)
    {
        backgrounded = pausedNow;
        if (pausedNow)
        {
            sound?.Pause();
        }
        else if (IsPlaying)
        {
            sound?.Resume();
        }
    }

    protected override void OnDestroyed()
    {
        Stop();
        DestroyImmediate(texture);
        texture = null;
        texturePixels = null;
        DestroyImmediate(urlClip);
        urlClip = null;
    }
}
