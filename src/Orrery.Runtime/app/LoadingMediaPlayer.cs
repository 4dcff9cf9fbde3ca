using Orrery.Engine;
using Orrery.Engine.Video;
using Quelt.Updated;

/// <summary>
/// The start-up clip behind the loading screen: its display root carries a child "display" with the video player and
/// a child "logo". When the clip shows its frame 1 the logo appears and the loading panel opens, once (unless the
/// start-up already closed it). Main thread only.
/// </summary>
public sealed class LoadingMediaPlayer : Behaviour
{
    private static readonly SessionLocal<LoadingMediaPlayer?> instanceSlot = new();
    public static LoadingMediaPlayer? Instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    /// <summary>The video display root; its own object when the scene sets none.</summary>
    public SceneObject? displayUguiGo;

    private SceneObject? logoGo;
    private bool isOpenLoading;
    private VideoPlayer? videoPlayer;

    public VideoPlayer? Player => videoPlayer;

    public bool IsOpenLoading => isOpenLoading;

    protected override void OnCreate()
    {
        DontDestroyOnLoad(SceneObject);
        Instance = this;
        displayUguiGo ??= SceneObject;
        var display = displayUguiGo.Transform.Find("display")?.SceneObject;
        logoGo = displayUguiGo.Transform.Find("logo")?.SceneObject;
        videoPlayer = display?.GetComponent<VideoPlayer>();
        if (videoPlayer is null)
        {
            Logger.LogError("启动视频缺少播放器：" + displayUguiGo.Name + "/display");
            return;
        }

        videoPlayer.SceneObject.SetActive(true);
        videoPlayer.SendFrameReadyEvents = true;
        videoPlayer.FrameReady += OnFrameReady;
    }

    protected override void OnStart() => Play();

    protected override void OnDestroyed()
    {
        if (videoPlayer is not null)
        {
            videoPlayer.FrameReady -= OnFrameReady;
        }
    }

    public void Play()
    {
        displayUguiGo?.SetActive(true);
        videoPlayer?.Play();
    }

    public void Pause() => videoPlayer?.Pause();

    public void Stop()
    {
        displayUguiGo?.SetActive(false);
        videoPlayer?.Stop();
    }

    public void StopNotHide() => videoPlayer?.Stop();

    private void OnFrameReady(VideoPlayer source, long frameIndex)
    {
        if (frameIndex != 1 || isOpenLoading)
        {
            return;
        }

        isOpenLoading = true;
        logoGo?.SetActive(true);
        LoadingLogic.ShowPanelForClip();
    }
}
