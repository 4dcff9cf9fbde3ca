using CS;
using Orrery.Engine;
using Orrery.Engine.Assets;

/// <summary>One-call screenshots for the scripts, over the capture component on the same object. Main thread only.</summary>
public sealed class CSScreenshotManager : Behaviour
{
    private static readonly SessionLocal<CSScreenshotManager?> instanceSlot = new();
    public static CSScreenshotManager? Instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public float m_Scale = 1;

    private ScreenshotCapture? capture;
    private Action<Texture2D?>? pending;

    protected override void OnCreate()
    {
        Instance = this;
        capture = GetComponent<ScreenshotCapture>() ?? SceneObject.AddComponent<ScreenshotCapture>();
        capture.scale = m_Scale;
    }

    /// <summary>The PNG file of the last finished capture (its first active resolution); null before one, or when it could not be written.</summary>
    public string? LastFilePath => capture?.resolutions.FirstOrDefault(r => r.active)?.filePath;

    /// <summary>Captures the game view and hands the texture to <paramref name="callback"/>; a later call replaces a pending callback.</summary>
    public void Capture(Action<Texture2D?>? callback)
    {
        pending = callback;
        ScreenshotCapture.CaptureFinished -= OnCaptureFinished;
        ScreenshotCapture.CaptureFinished += OnCaptureFinished;
        capture!.CaptureAllResolutions();
    }

    protected override void OnDestroyed() => ScreenshotCapture.CaptureFinished -= OnCaptureFinished;

    private void OnCaptureFinished()
    {
        ScreenshotCapture.CaptureFinished -= OnCaptureFinished;
        var callback = pending;
        pending = null;
        callback?.Invoke(capture!.FirstActiveTexture);
    }
}
