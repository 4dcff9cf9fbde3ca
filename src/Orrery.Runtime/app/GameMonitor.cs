using System.Globalization;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Gui;
using Pellow.Loader;

/// <summary>
/// The diagnostics overlay: frame rate (and, for developers, the running tweens) with buttons that release cached
/// bundles, log what is still loaded, and collect garbage. It starts disabled: a scene that carries it enables it,
/// and the entry component removes the one on its own object at start. Main thread only.
/// </summary>
public sealed class GameMonitor : GuiBehaviour
{
    public const string TweenLabel = "Tweens:";

    public string result = string.Empty;
    public string androidMemory = "0";
    public bool monitorDeveloper;
    public bool monitorGC = true;
    public float updateInterval = 0.5f;

    private GuiStyle? labelStyle;
    private Texture2D? aTexture;
    private float accum;
    private float frames;
    private float timeleft;
    private float fps;

    public float Fps => fps;

    /// <summary>The object <see cref="Toggle"/> keeps the overlay on.</summary>
    public const string ObjectName = "GameMonitor";

    /// <summary>
    /// Shows the overlay (with the developer lines) on its own object that survives scene loads, or hides it when it
    /// shows; true when it shows afterwards. Only development builds have it: elsewhere nothing shows and the answer is false.
    /// </summary>
    public static bool Toggle()
    {
        if (!LuaDeveloperMode.DevelopmentBuild)
        {
            return false;
        }

        var holder = SceneObject.Find(ObjectName);
        if (holder is null)
        {
            holder = new SceneObject(ObjectName);
            DontDestroyOnLoad(holder);
        }

        var monitor = holder.GetComponent<GameMonitor>() ?? holder.AddComponent<GameMonitor>();
        monitor.monitorDeveloper = true;
        monitor.Enabled = !monitor.Enabled;
        return monitor.Enabled;
    }

    protected override void OnCreate()
    {
        Enabled = false;
        aTexture = new Texture2D(10, 10);
        aTexture.Fill(new Color32(0, 0, 0, 153));
        aTexture.Apply();
        labelStyle = new GuiStyle { FontSize = 30, TextColor = Color.Green, Background = aTexture };
    }

    protected override void OnUpdate()
    {
        var delta = Time.UnscaledDeltaTime;
        if (delta <= 0)
        {
            return;
        }

        timeleft -= delta;
        accum += Time.TimeScale / delta;
        frames += 1;
        if (timeleft <= 0)
        {
            fps = accum / frames;
            accum = 0;
            frames = 0;
            timeleft = updateInterval;
        }

        result = "Fps:" + fps.ToString("F0", CultureInfo.InvariantCulture) + " \n";
        if (monitorDeveloper)
        {
            result += TweenLabel + OrreryEngine.Current.Tweens.PlayingCount.ToString(CultureInfo.InvariantCulture) + "\n";
        }
    }

    protected override void DrawGui()
    {
        Gui.Label(new Rect(0, 0, 160, monitorDeveloper ? 105 : 70), result, labelStyle ?? GuiStyle.Label);
        if (!monitorGC)
        {
            return;
        }

        if (Gui.Button(new Rect(140, 80, 100, 36), "释放缓存AB"))
        {
            AssetsLoader.UnloadUnusedAssets(true);
        }

        if (Gui.Button(new Rect(140, 40, 100, 36), "未释放资源"))
        {
            AssetBundleCache.LogUnloadAllAsset();
        }

        if (Gui.Button(new Rect(140, 0, 40, 36), "GC"))
        {
            AssetsLoader.UnloadUnusedAssets(false);
            CS.LuaUtil.GC();
        }
    }
}
