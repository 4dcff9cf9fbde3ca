/*
 * Listens for Lua script errors and shows the latest one on a full-screen panel over the game.
 * Install only subscribes; the first error in a development build makes OnScriptError build the
 * canvas through Create, and later errors reuse it through Show. While an error is showing,
 * OnUpdate reads the keys that call Hide or Reload. Reload does not hide the screen itself: the
 * Reloaded event does that through OnReloaded. The static instance and the error count carry the
 * state between these steps.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Orrery.Engine;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;
using Orrery.Engine.UI.Layout;
using Orrery.Engine.UI.Typography;
using Orrery.Lua;

namespace Orrery.Player.Dev;

/// <summary>
/// The error screen of development builds: a script error that reaches the runtime (start-up, a callback, a
/// coroutine, a reload) is shown over the game with its message, file:line and Lua traceback. Esc hides it; F5 reloads
/// the changed scripts and hides it when they reload cleanly, as a clean automatic reload does. Release builds only
/// log. Installed by the player before the first scene loads; main thread only.
/// </summary>
internal sealed partial class ScriptErrorOverlay : Behaviour
{
    public const string ObjectName = "OrreryScriptErrorOverlay";
    private const int MaxTracebackLines = 18;

    private static ScriptErrorOverlay? instance;
    /// <summary>
    /// Asked again at each error rather than once, so a replacement takes effect at once; it stays
    /// until Uninstall restores this default.
    /// </summary>
    private static Func<bool> isDevelopmentBuild = () => LuaDeveloperMode.DevelopmentBuild;

    private Text? title;
    private Text? where;
    private Text? message;
    private Text? traceback;
    private Text? hint;
    private SceneObject? panel;
    /// <summary>
    /// Errors since the screen was last hidden. It feeds the title, and Reload compares it before
    /// and after to see whether a new error arrived.
    /// </summary>
    private int shownErrors;

    /// <summary>The error on screen; null when hidden.</summary>
    public LuaScriptException? Current { get; private set; }

    /// <summary>
    /// Callers use ?? and patterns, which look at the bare reference and skip any == operator of
    /// the type. Comparing here turns whatever == calls null into a real null for them.
    /// </summary>
    public static ScriptErrorOverlay? Instance => instance == null ? null : instance;

    /// <summary>Starts watching for script errors; <paramref name="developmentBuild"/> replaces the package check (tests).</summary>
    public static void Install(Func<bool>? developmentBuild = null)
    {
        if (developmentBuild is not null)
        {
            isDevelopmentBuild = developmentBuild;
        }

        // Removing before adding leaves one subscription however often Install runs; with two,
        // each error would be shown and counted twice.
        LuaState.ScriptErrorRaised -= OnScriptError;
        LuaState.ScriptErrorRaised += OnScriptError;
        LuaDeveloperMode.Reloaded -= OnReloaded;
        LuaDeveloperMode.Reloaded += OnReloaded;

        // A call with wrong arguments also logs what the member takes and what it was given.
        ArgumentDiagnostics.Enabled = () => isDevelopmentBuild();
    }

    public static void Uninstall()
    {
        LuaState.ScriptErrorRaised -= OnScriptError;
        LuaDeveloperMode.Reloaded -= OnReloaded;
        ArgumentDiagnostics.Enabled = null;
        isDevelopmentBuild = () => LuaDeveloperMode.DevelopmentBuild;
        if (OrreryEngine.HasCurrent && Instance is { } overlay)
        {
            Destroy(overlay.SceneObject);
        }

        // Cleared here as well as in OnDestroyed, so the reference is gone whether or not the
        // destroyed object has had its callback yet.
        instance = null;
    }

    /// <summary>"Game/ui/login.lua:12: attempt to ..." as (file, line, the message after them).</summary>
    internal static (string? File, int Line, string Text) SplitLocation(string luaMessage)
    {
        var match = LocationPattern().Match(luaMessage);
        return match.Success
            ? (match.Groups[1].Value, int.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), match.Groups[3].Value)
            : (null, 0, luaMessage);
    }

    /// <summary>
    /// Replaces whatever error is showing. The panel and labels are filled in by Create, so call
    /// this only on an overlay built there.
    /// </summary>
    public void Show(LuaScriptException error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Current = error;
        shownErrors++;
        panel!.SetActive(true);
        var (file, line, text) = SplitLocation(error.Message);
        title!.Content = shownErrors > 1 ? $"Script error ({shownErrors} so far)" : "Script error";
        where!.Content = file is null ? "(no file and line in the message)" : $"{file}:{line}";
        message!.Content = text;
        // Blank lines are dropped before counting, so they neither use up the limit nor appear in
        // the "more lines" figure.
        var lines = error.LuaTraceback.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var shown = new StringBuilder();
        foreach (var l in lines.Take(MaxTracebackLines))
        {
            shown.Append(l.Replace("\t", "    ", StringComparison.Ordinal)).Append('\n');
        }

        // A traceback of 25 lines shows the first 18 and then "... 7 more lines in the log".
        if (lines.Length > MaxTracebackLines)
        {
            shown.Append("    ... ").Append(lines.Length - MaxTracebackLines).Append(" more lines in the log\n");
        }

        traceback!.Content = shown.Length == 0 ? "(no traceback)" : shown.ToString();
        hint!.Content = "Esc  dismiss        F5  reload changed scripts";

        // Also said in the log, for headless runs and for tools that watch the output.
        EngineLog.Warning("error screen shown: " + (file is null ? text : $"{file}:{line}: {text}"));
    }

    public void Hide()
    {
        if (Current is not null)
        {
            EngineLog.Info("error screen closed");
        }

        Current = null;
        shownErrors = 0;
        // Only the child panel is switched off; the root and this component stay, ready for the
        // next error.
        panel!.SetActive(false);
    }

    /// <summary>Reloads the changed scripts; hides the screen when they reloaded without a new error.</summary>
    public void Reload()
    {
        var developer = SceneObject.Find("LuaEngine")?.GetComponent<LuaDeveloperMode>();
        if (developer is null)
        {
            hint!.Content = "Reloading needs the game's scripts folder: run it with ./orrery play DIR (or --scripts DIR).";
            return;
        }

        // ReloadChanged can change the count while it runs: a new error raises it through Show,
        // and a Reloaded event resets it to 0 through Hide. Only an empty result with an unchanged
        // count means nothing happened, and only then is the hint replaced.
        var before = shownErrors;
        var reloaded = developer.ReloadChanged();
        if (reloaded.Count == 0 && shownErrors == before)
        {
            hint!.Content = "Nothing changed on disk yet.   Esc  dismiss        F5  reload changed scripts";
        }
    }

    protected override void OnUpdate()
    {
        if (Current is null)
        {
            return;
        }

        if (Input.GetKeyUp(Key.Escape))
        {
            Hide();
        }
        else if (Input.GetKeyUp(Key.F5) && !Input.GetKey(Key.LeftControl) && !Input.GetKey(Key.RightControl))
        {
            // Plain F5 only; Ctrl+F5 is left to the script reload described in the player's
            // --scripts help.
            Reload();
        }
    }

    protected override void OnDestroyed()
    {
        // The check keeps an overlay that is destroyed late from clearing the reference to a newer
        // one.
        if (instance == this)
        {
            instance = null;
        }
    }

    private static void OnScriptError(LuaScriptException error)
    {
        if (!isDevelopmentBuild())
        {
            return;
        }

        var overlay = Instance ?? Create();
        overlay.Show(error);
    }

    private static void OnReloaded(IReadOnlyList<string> names)
    {
        if (Instance is { Current: not null } overlay)
        {
            overlay.Hide();
        }
    }

    /// <summary>
    /// Builds the object tree and publishes it in instance last, once every label exists, because
    /// Show uses those fields without null checks.
    /// </summary>
    private static ScriptErrorOverlay Create()
    {
        var root = new SceneObject(ObjectName);
        // Keeps the screen through scene changes, so an error raised during a load stays readable.
        DontDestroyOnLoad(root);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 32000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        var overlay = root.AddComponent<ScriptErrorOverlay>();

        var panel = Box(root.Transform, "Panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var dim = panel.AddComponent<Image>();
        dim.Color = new Color(0.08f, 0.03f, 0.04f, 0.86f);
        // The full-screen backdrop takes pointer hits so they do not reach the game's UI
        // underneath; the labels have theirs turned off.
        dim.RaycastTarget = true;
        var band = Box(panel.Transform, "Band", new Vector2(0, 1), Vector2.One, new Vector2(0, -64), Vector2.Zero);
        band.AddComponent<Image>().Color = new Color(0.72f, 0.16f, 0.18f, 1f);
        var font = LoadFont();
        overlay.panel = panel;
        overlay.title = Label(band.Transform, "Title", font, 30, FontStyle.Bold, Color.White, new Vector2(0, 0), Vector2.One, new Vector2(28, 0), new Vector2(-28, 0), TextAnchor.MiddleLeft);
        // With both y anchors at 1, offsets count down from the top: this line takes 76 to 112 and
        // the message 118 to 220. The traceback stretches from 228 below the top to 56 above the
        // bottom, 436 units at the reference height of 720, leaving room for the hint.
        overlay.where = Label(panel.Transform, "Where", font, 22, FontStyle.Bold, new Color(1f, 0.82f, 0.45f, 1f), new Vector2(0, 1), Vector2.One, new Vector2(28, -112), new Vector2(-28, -76), TextAnchor.UpperLeft);
        overlay.message = Label(panel.Transform, "Message", font, 24, FontStyle.Normal, Color.White, new Vector2(0, 1), Vector2.One, new Vector2(28, -220), new Vector2(-28, -118), TextAnchor.UpperLeft);
        overlay.traceback = Label(panel.Transform, "Traceback", font, 17, FontStyle.Normal, new Color(0.80f, 0.82f, 0.86f, 1f), Vector2.Zero, Vector2.One, new Vector2(28, 56), new Vector2(-28, -228), TextAnchor.UpperLeft);
        overlay.hint = Label(panel.Transform, "Hint", font, 18, FontStyle.Bold, new Color(0.62f, 0.85f, 1f, 1f), Vector2.Zero, new Vector2(1, 0), new Vector2(28, 14), new Vector2(-28, 48), TextAnchor.MiddleLeft);
        instance = overlay;
        return overlay;
    }

    private static SceneObject Box(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var o = new SceneObject(name);
        var rect = o.AddComponent<RectTransform>();
        // Parented before the anchors and offsets are set, since those are relative to the
        // parent's rectangle.
        rect.SetParent(parent, false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return o;
    }

    private static Text Label(Transform parent, string name, Font? font, int size, FontStyle style, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, TextAnchor alignment)
    {
        var text = Box(parent, name, anchorMin, anchorMax, offsetMin, offsetMax).AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.FontStyle = style;
        text.Color = color;
        text.Alignment = alignment;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        // Lua messages and tracebacks can contain angle brackets; with rich text off they are
        // shown as written.
        text.SupportRichText = false;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>The package's built-in font (every Bundler package has one), else the system's.</summary>
    private static Font? LoadFont()
    {
        // The packaged font wins; the system path is tried only when it is missing. The result can
        // be null, and Label passes that on to the text unchanged.
        if (OrreryEngine.Current.Builtin.Load<Font>("Fonts/DejaVuSans") is { } packaged)
        {
            return packaged;
        }

        const string system = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        return File.Exists(system) ? Font.FromFile(system) : null;
    }

    /// <summary>
    /// The file part ends at the first colon and must be followed by digits, a colon and a space.
    /// Singleline lets the last group cross line breaks, so "a.lua:12: x" followed by further lines
    /// keeps them all in the message.
    /// </summary>
    [GeneratedRegex(@"^([^:\n]+):(\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex LocationPattern();
}
