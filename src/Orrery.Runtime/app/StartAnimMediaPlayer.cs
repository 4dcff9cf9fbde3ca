using Orrery.Engine;
using Orrery.Engine.Video;

/// <summary>
/// A video player for the scripts' opening animation: the player's prepared, error and end events and its playing time
/// (every <see cref="spaceTime"/> seconds, at most one step a frame) become script callbacks. A missing callback is
/// skipped. Main thread only.
/// </summary>
public sealed class StartAnimMediaPlayer : Behaviour
{
    public Action<float>? anySecondCallback;
    public Action? firstFrameReadyCallback;
    public Action<string>? errorReceivedCallback;
    public Action? finishCallback;

    public float spaceTime = 0.1f;
    public float recordTime;

    private VideoPlayer? videoPlayer;

    public VideoPlayer? Player => videoPlayer;

    protected override void OnCreate()
    {
        videoPlayer = GetComponent<VideoPlayer>() ?? SceneObject.AddComponent<VideoPlayer>();
        videoPlayer.ErrorReceived += OnError;
        videoPlayer.EndReached += OnEnd;
        videoPlayer.Prepared += OnPrepared;
    }

    protected override void OnDestroyed()
    {
        if (videoPlayer is not null)
        {
            videoPlayer.EndReached -= OnEnd;
            videoPlayer.Prepared -= OnPrepared;
        }
    }

    public void OnMediaPlayerStop() => videoPlayer?.Stop();

    protected override void OnUpdate()
    {
        if (videoPlayer is null)
        {
            return;
        }

        var next = recordTime + spaceTime;
        if (videoPlayer.Time >= next - 1e-4)
        {
            recordTime = next;
            anySecondCallback?.Invoke(recordTime);
        }
    }

    private void OnError(VideoPlayer source, string message) => errorReceivedCallback?.Invoke(message);

    private void OnEnd(VideoPlayer source) => finishCallback?.Invoke();

    private void OnPrepared(VideoPlayer source) => firstFrameReadyCallback?.Invoke();
}
