using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.UI.Core;
using Orrery.Engine.Video;

/// <summary>
/// The package's start-up clip ("builtin/startup.mp4"), played over the start-up screens when the package has one:
/// a full-window display with the <see cref="LoadingMediaPlayer"/>. The clip hides itself at its end; a key, a click
/// or a touch skips it once its first frame is shown. Main thread only.
/// </summary>
public sealed class StartupVideo : Behaviour
{
    public const string ClipName = "startup.mp4";
    public const string ObjectName = "StartupVideo";

    public static string ClipPath => Path.Combine(Application.PackagePath, "builtin", ClipName);

    private LoadingMediaPlayer? loading;

    /// <summary>True once the clip has ended or was skipped.</summary>
    public bool Finished { get; private set; }

    /// <summary>Builds and starts the start-up video; null when the package has no clip.</summary>
    public static LoadingMediaPlayer? PlayIfPackaged()
    {
        if (!File.Exists(ClipPath))
        {
            return null;
        }

        var clip = VideoClip.FromFile(ClipPath, ClipName);
        if (clip is null)
        {
            Logger.LogError("启动视频无法读取：" + ClipPath);
            return null;
        }

        // Above the start-up canvas (1000), so the clip covers the loading panel until it ends.
        var root = Quelt.Updated.StartupLayers.NewScreenCanvas(ObjectName, 1500);

        var display = Child(root, "display");
        // Black until the clip's first picture: a raw image without a texture draws white, which flashed over the
        // start while the decoder started.
        var back = display.AddComponent<RawImage>();
        back.Color = Color.Black;
        var player = display.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Clip = clip;
        player.TargetImage = back;
        var logo = Child(root, "logo");
        logo.SetActive(false);

        var loading = root.AddComponent<LoadingMediaPlayer>();
        root.AddComponent<StartupVideo>().loading = loading;
        return loading;
    }

    protected override void OnCreate()
    {
        if (GetComponent<LoadingMediaPlayer>() is { Player: { } player })
        {
            player.EndReached += OnEnd;
            player.FrameReady += OnPicture;
            player.ErrorReceived += (_, message) =>
            {
                Logger.LogError("启动视频播放失败：" + message);
                End();
            };
        }
    }

    protected override void OnUpdate()
    {
        if (Finished || loading?.Player is not { Frame: >= 1 })
        {
            return;
        }

        if (Input.AnyKey || Input.GetMouseButtonUp(MouseButton.Left) || Input.TouchCount > 0)
        {
            End();
        }
    }

    private void OnEnd(VideoPlayer source) => End();

    private static void OnPicture(VideoPlayer source, long frameIndex)
    {
        if (source.TargetImage is { } image && image.Texture is not null)
        {
            image.Color = Color.White;
            source.FrameReady -= OnPicture;
        }
    }

    private void End()
    {
        if (Finished)
        {
            return;
        }

        Finished = true;
        Logger.LogRelease("启动视频结束");
        loading ??= GetComponent<LoadingMediaPlayer>();
        loading?.Stop();
        if (!loading?.IsOpenLoading ?? false)
        {
            Quelt.Updated.LoadingLogic.ShowPanelForClip();
        }
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        var rect = o.AddComponent<RectTransform>();
        rect.SetParent(parent.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        return o;
    }
}
