/*
 * Runs immediate-mode GUI callbacks during rendering and turns their label and button calls into
 * quads straight away. Behaviours register through Add and Remove as they are enabled and
 * disabled; Render then sets the device for the length of one pass and invokes each callback,
 * whose widget calls come back in through Label and Button. No widget objects are kept: a button
 * is known only by its call order within the pass, and pressedId alone carries a press from one
 * frame to the next. Incoming rectangles have y pointing down while the device and mouse have y
 * pointing up, so each drawing or hit-test step flips y against the device height.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Layout;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;

namespace Orrery.Engine.Gui;

/// <summary>
/// The immediate-mode GUI pass: after the cameras and the UI canvases, every registered GUI callback runs and its
/// labels and buttons draw at once, over everything. Rectangles are window pixels from the top left. One layer per
/// engine, made on first use. Main thread only.
/// </summary>
public sealed class GuiLayer : IRenderLayer
{
    private static readonly string[] DefaultFontPaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    /// <summary>
    /// Entries do not keep an engine alive, even though each layer refers back to its engine.
    /// </summary>
    private static readonly ConditionalWeakTable<OrreryEngine, GuiLayer> Layers = new();
    private readonly OrreryEngine engine;
    private readonly List<GuiCallback> callbacks = new();
    /// <summary>
    /// A snapshot of callbacks for the current pass, so a callback may enable or disable others
    /// without breaking the loop. One added during the pass first runs in the next.
    /// </summary>
    private readonly List<GuiCallback> running = new();
    private readonly TextGenerator generator = new();
    private readonly Vertex[] quad = new Vertex[4];
    private Vertex[] glyphs = new Vertex[256];
    private Font? defaultFont;
    private bool defaultFontTried;
    /// <summary>
    /// Non-null only inside Render; RequirePass uses this to reject widget calls made at other
    /// times.
    /// </summary>
    private IGraphicsDevice? device;
    /// <summary>
    /// Id of the button the left mouse button went down on, or -1 for none. It must outlive the
    /// pass, since press and release usually fall in different frames.
    /// </summary>
    private int pressedId = -1;
    private int controlId;

    private GuiLayer(OrreryEngine engine)
    {
        this.engine = engine;
        engine.Render.AddLayer(this);
    }

    public int Order => 2000;

    /// <summary>Widgets drawn in the last GUI pass.</summary>
    public int LastWidgetCount { get; private set; }

    /// <summary>True while GUI callbacks run (the only time labels and buttons may be called).</summary>
    public bool IsInPass => device is not null;

    public static GuiLayer For(OrreryEngine engine) => Layers.GetValue(engine, static e => new GuiLayer(e));

    internal void Add(GuiCallback callback)
    {
        if (!callbacks.Contains(callback))
        {
            callbacks.Add(callback);
        }
    }

    internal void Remove(GuiCallback callback) => callbacks.Remove(callback);

    /// <summary>The font used when a style names none: a system font with CJK glyphs, else a Latin one.</summary>
    public Font? DefaultFont
    {
        get
        {
            if (!defaultFontTried)
            {
                // Set before the search so that a failed lookup is neither repeated nor logged
                // again on each label.
                defaultFontTried = true;
                var path = DefaultFontPaths.FirstOrDefault(File.Exists);
                defaultFont = path is null ? null : Font.FromFile(path);
                if (defaultFont is null || !defaultFont.IsLoaded)
                {
                    EngineLog.Warning("No font for the immediate-mode GUI: labels use the device's built-in font.");
                    defaultFont = null;
                }
            }

            return defaultFont;
        }
        set
        {
            defaultFont = value;
            // Assigning null also counts as a choice: no system font is searched for, and styles
            // without a font fall back to the device's debug text.
            defaultFontTried = true;
        }
    }

    public void Render(IGraphicsDevice target)
    {
        LastWidgetCount = 0;
        if (callbacks.Count == 0)
        {
            return;
        }

        device = target;
        controlId = 0;
        target.SetPixelView();
        running.Clear();
        running.AddRange(callbacks);
        try
        {
            foreach (var callback in running)
            {
                // Checked at the moment of the call, because an earlier callback in this pass may
                // have destroyed or disabled this one.
                if (callback.IsDestroyed || !callback.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    callback.InvokeOnGui();
                }
                catch (Exception ex)
                {
                    // One failing callback is logged and the rest still run; whatever it drew
                    // before throwing stays.
                    EngineLog.Exception(ex, callback.GetType().Name + ".OnGui");
                }
            }
        }
        finally
        {
            device = null;
            running.Clear();
            // Runs after the callbacks, so a button still sees its press on the release frame. It
            // also drops a press whose button was no longer drawn when the mouse came up.
            if (!engine.Input.MouseHeld[(int)MouseButton.Left])
            {
                pressedId = -1;
            }
        }
    }

    internal void Label(Rect rect, string text, GuiStyle style)
    {
        var d = RequirePass();
        LastWidgetCount++;
        DrawBox(d, rect, style);
        DrawText(d, rect, text ?? string.Empty, style);
    }

    /// <summary>True in the pass where the left button is released over the button it was pressed on.</summary>
    internal bool Button(Rect rect, string text, GuiStyle style)
    {
        var d = RequirePass();
        LastWidgetCount++;
        // Ids count up across all callbacks in the pass, so a click registers only if the button
        // keeps the same place in the call order from press to release.
        var id = controlId++;
        var input = engine.Input;
        var mouse = input.MousePosition;
        // Mouse y counts from the bottom: at height 720, a mouse y of 700 becomes 20 from the top.
        var pointer = new Vector2(mouse.X, d.Height - mouse.Y);
        var over = rect.Contains(pointer);
        var clicked = false;
        if (over && input.MousePressed[(int)MouseButton.Left])
        {
            pressedId = id;
        }
        else if (input.MouseReleased[(int)MouseButton.Left] && pressedId == id)
        {
            // Releasing elsewhere cancels the click but still ends the press.
            clicked = over;
            pressedId = -1;
        }

        var look = style;
        if (over || pressedId == id)
        {
            // Works on a copy so the caller's style keeps its colour. A held button stays lit even
            // when the pointer leaves it.
            look = new GuiStyle(style) { BackgroundColor = Brighter(style.BackgroundColor, pressedId == id ? 0.25f : 0.12f) };
        }

        DrawBox(d, rect, look);
        DrawText(d, rect, text ?? string.Empty, look);
        return clicked;
    }

    /// <summary>
    /// Fully transparent colours are returned as they are, so hovering doesn't make an invisible
    /// background appear.
    /// </summary>
    private static Color Brighter(Color c, float by) => c.A <= 0 ? c : new Color(Math.Min(1, c.R + by), Math.Min(1, c.G + by), Math.Min(1, c.B + by), c.A);

    private IGraphicsDevice RequirePass() =>
        device ?? throw new InvalidOperationException("GUI widgets can only be drawn from a GUI callback (OnGui).");

    private void DrawBox(IGraphicsDevice d, Rect rect, GuiStyle style)
    {
        if (style.Background is null && style.BackgroundColor.A <= 0)
        {
            return;
        }

        // A texture with a transparent tint is drawn in white, leaving its own colours unchanged;
        // otherwise the background colour tints it or fills the box.
        var colour = (style.Background is null ? style.BackgroundColor : (style.BackgroundColor.A <= 0 ? Color.White : style.BackgroundColor)).ToColor32();
        // At height 720, a rectangle with Y 10 and YMax 40 spans 680 to 710 here.
        var y0 = d.Height - rect.YMax;
        var y1 = d.Height - rect.Y;
        quad[0] = new Vertex(new Vector3(rect.X, y0, 0), new Vector2(0, 0), colour);
        quad[1] = new Vertex(new Vector3(rect.XMax, y0, 0), new Vector2(1, 0), colour);
        quad[2] = new Vertex(new Vector3(rect.XMax, y1, 0), new Vector2(1, 1), colour);
        quad[3] = new Vertex(new Vector3(rect.X, y1, 0), new Vector2(0, 1), colour);
        d.SetMaterial(null);
        d.DrawQuads(quad, style.Background);
    }

    private void DrawText(IGraphicsDevice d, Rect rect, string text, GuiStyle style)
    {
        if (text.Length == 0)
        {
            return;
        }

        var inner = new Rect(rect.X + style.Padding, rect.Y + style.Padding, Math.Max(0, rect.Width - (2 * style.Padding)), Math.Max(0, rect.Height - (2 * style.Padding)));
        var font = style.Font ?? DefaultFont;
        if (font is null)
        {
            // This path ignores alignment, wrapping and the rectangle's width.
            d.DrawDebugText(text, new Vector2(inner.X, d.Height - inner.Y - style.FontSize), style.FontSize, style.TextColor);
            return;
        }

        var settings = new TextGenerationSettings
        {
            Font = font,
            FontSize = style.FontSize,
            LineSpacing = 1,
            RichText = true,
            TextAnchor = style.Alignment,
            HorizontalOverflow = style.WordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            GenerationExtents = inner.Size,
            Pivot = Vector2.Zero,
            Color = style.TextColor,
            ScaleFactor = 1,
        };
        if (!generator.Populate(text, settings) || generator.Vertices.Count == 0)
        {
            return;
        }

        var count = generator.Vertices.Count;
        if (glyphs.Length < count)
        {
            // Doubling leaves room to spare: 300 vertices allocate 600. Entries past count may be
            // stale, so only the first count are drawn.
            glyphs = new Vertex[count * 2];
        }

        // Lower-left corner of the padded rectangle in y-up pixels, to go with the zero pivot in
        // the settings.
        var origin = new Vector3(inner.X, d.Height - inner.YMax, 0);
        for (var i = 0; i < count; i++)
        {
            var v = generator.Vertices[i];
            v.Position += origin;
            glyphs[i] = v;
        }

        d.SetMaterial(null);
        d.DrawQuads(glyphs.AsSpan(0, count), font.Texture);
    }
}
