/*
 * Draws a string as textured quads and reports its preferred size to layout. Property setters
 * store a value and mark the mesh and layout dirty only if it changed; OnPopulateMesh later runs
 * the generator and copies its vertices out in fours. Preferred sizes go through a second
 * generator with the same settings but other extents. The component also listens to its font's
 * TextureRebuilt event, from enabling or a font change until it is disabled, and meshes again when
 * the event fires.
 */
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Layout;

namespace Orrery.Engine.UI.Typography;

/// <summary>
/// A text graphic. It meshes through a <see cref="TextGenerator"/> (one quad per visible character, see there),
/// rasterised at the canvas scale so it stays sharp. Without a loaded font it draws nothing. Main thread only.
/// </summary>
public class Text : MaskableGraphic
{
    [Serialized] private Font? font;
    [Serialized] private string text = string.Empty;
    [Serialized] private int fontSize = 14;
    [Serialized] private FontStyle fontStyle;
    [Serialized] private float lineSpacing = 1f;
    [Serialized] private bool supportRichText = true;
    [Serialized] private TextAnchor alignment;
    [Serialized] private bool alignByGeometry;
    [Serialized] private HorizontalWrapMode horizontalOverflow;
    [Serialized] private VerticalWrapMode verticalOverflow;
    [Serialized] private bool resizeTextForBestFit;
    [Serialized] private int resizeTextMinSize = 10;
    [Serialized] private int resizeTextMaxSize = 40;
    /// <summary>
    /// The font whose event holds our handler. It is kept apart from font because the setter
    /// overwrites font first, and the handler must still be removed from the old one.
    /// </summary>
    private Font? subscribedFont;
    /// <summary>
    /// Both generators are created on first use, so a text that is never meshed or measured has
    /// none.
    /// </summary>
    private TextGenerator? generator;
    private TextGenerator? layoutGenerator;

    public Font? Font
    {
        get => font;
        set
        {
            if (!ReferenceEquals(font, value))
            {
                font = value;
                // Must follow the assignment, since Subscribe compares the new field value with
                // the font it last attached to.
                Subscribe();
                // Wider than the other setters' marking, because MainTexture changes along with
                // the font.
                SetAllDirty();
            }
        }
    }

    /// <summary>The text to show, with markup when <see cref="SupportRichText"/> is set.</summary>
    public virtual string Content
    {
        // Meshing and the preferred sizes read the field, not this property, so an override that
        // changes only the getter does not alter what is drawn.
        get => text;
        set
        {
            // Null is stored as an empty string, so the generators are not handed null through
            // this setter.
            value ??= string.Empty;
            if (text != value)
            {
                text = value;
                SetVerticesDirty();
                SetLayoutDirty();
            }
        }
    }

    public int FontSize
    {
        get => fontSize;
        // Clamped before the comparison: setting -5 on a text already at 0 changes nothing and
        // marks nothing dirty.
        set => SetAndDirty(ref fontSize, Math.Max(0, value));
    }

    public FontStyle FontStyle
    {
        get => fontStyle;
        set => SetAndDirty(ref fontStyle, value);
    }

    public float LineSpacing
    {
        get => lineSpacing;
        set => SetAndDirty(ref lineSpacing, value);
    }

    public bool SupportRichText
    {
        get => supportRichText;
        set => SetAndDirty(ref supportRichText, value);
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => SetAndDirty(ref alignment, value);
    }

    /// <summary>Kept for scripts; glyphs are always placed by their metrics.</summary>
    public bool AlignByGeometry
    {
        get => alignByGeometry;
        set => SetAndDirty(ref alignByGeometry, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => SetAndDirty(ref horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => SetAndDirty(ref verticalOverflow, value);
    }

    public bool ResizeTextForBestFit
    {
        get => resizeTextForBestFit;
        set => SetAndDirty(ref resizeTextForBestFit, value);
    }

    public int ResizeTextMinSize
    {
        get => resizeTextMinSize;
        set => SetAndDirty(ref resizeTextMinSize, value);
    }

    public int ResizeTextMaxSize
    {
        get => resizeTextMaxSize;
        set => SetAndDirty(ref resizeTextMaxSize, value);
    }

    /// <summary>Canvas units per reference pixel (1 unless the canvas uses another reference).</summary>
    public float PixelsPerUnit => Canvas is { } c && c.ReferencePixelsPerUnit > 0 ? c.ReferencePixelsPerUnit / 100f : 1f;

    /// <summary>
    /// The base texture is used when there is no font or the font has no texture yet.
    /// </summary>
    public override Texture2D? MainTexture => font?.Texture ?? base.MainTexture;

    /// <summary>The generator of the last meshing: its vertices, lines and caret stops.</summary>
    public TextGenerator CachedTextGenerator => generator ??= new TextGenerator();

    /// <summary>A separate generator for layout queries, so they never disturb the mesh's.</summary>
    public TextGenerator CachedTextGeneratorForLayout => layoutGenerator ??= new TextGenerator();

    /// <summary>The settings to lay the text out in a box of <paramref name="extents"/>.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = font,
        FontSize = fontSize,
        FontStyle = fontStyle,
        LineSpacing = lineSpacing,
        RichText = supportRichText,
        TextAnchor = alignment,
        HorizontalOverflow = horizontalOverflow,
        VerticalOverflow = verticalOverflow,
        GenerationExtents = extents,
        Pivot = RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f),
        Color = Color,
        ResizeTextForBestFit = resizeTextForBestFit,
        ResizeTextMinSize = resizeTextMinSize,
        ResizeTextMaxSize = resizeTextMaxSize,
        ScaleFactor = Canvas?.RootCanvas.ScaleFactor ?? 1f,
    };

    /// <summary>
    /// Measured with zero extents, so the current rect has no say in the width asked for. The
    /// division turns the generator's result into canvas units: with 200 reference pixels per unit
    /// PixelsPerUnit is 2, and a result of 50 gives 25.
    /// </summary>
    public override float PreferredWidth => CachedTextGeneratorForLayout.GetPreferredWidth(text, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    /// <summary>
    /// Height depends on where lines wrap, so the current width is passed in. A layout pass must
    /// therefore settle the width before it reads this value.
    /// </summary>
    public override float PreferredHeight => CachedTextGeneratorForLayout.GetPreferredHeight(text, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().Width, 0))) / PixelsPerUnit;

    public override float MinWidth => 0;

    public override float MinHeight => 0;

    protected override void OnEnabled()
    {
        // Also covers a font that got into the field without passing through the setter.
        Subscribe();
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        // The font's event holds a reference to this component; without this step a font that
        // lives longer would keep it in memory and go on calling it.
        Unsubscribe();
        base.OnDisabled();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Cleared before the early returns, so a missing font or a failed Populate leaves an empty
        // mesh rather than the previous text.
        vh.Clear();
        if (font is null)
        {
            return;
        }

        // The same rect size feeds the settings, so wrapping and alignment are worked out for the
        // box being drawn.
        var rect = GetPixelAdjustedRect();
        var gen = CachedTextGenerator;
        if (!gen.Populate(text, GetGenerationSettings(rect.Size)))
        {
            return;
        }

        var verts = gen.Vertices;
        // Allocated once outside the loop, as stackalloc memory is released only when the method
        // returns.
        Span<Vertex> quad = stackalloc Vertex[4];
        // Takes only complete groups of four: 10 vertices give two quads, and the last 2 are left
        // out.
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            quad[0] = verts[i];
            quad[1] = verts[i + 1];
            quad[2] = verts[i + 2];
            quad[3] = verts[i + 3];
            vh.AddUIVertexQuad(quad);
        }
    }

    /// <summary>
    /// Takes the field by ref so that one method serves all these setters. The value is written
    /// before the dirty marks, so anything they trigger already sees it.
    /// </summary>
    private void SetAndDirty<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    private void Subscribe()
    {
        // Keeps the handler from being attached twice when both the setter and OnEnabled come
        // through here with the same font.
        if (ReferenceEquals(subscribedFont, font))
        {
            return;
        }

        // Runs even when the new font is null, which leaves subscribedFont null as well.
        Unsubscribe();
        if (font is not null)
        {
            font.TextureRebuilt += OnFontRebuilt;
            subscribedFont = font;
        }
    }

    private void Unsubscribe()
    {
        if (subscribedFont is not null)
        {
            subscribedFont.TextureRebuilt -= OnFontRebuilt;
            subscribedFont = null;
        }
    }

    private void OnFontRebuilt(Font rebuilt)
    {
        // The event may arrive while this component is detached or already destroyed; it is then
        // ignored.
        if (!IsDestroyed && IsAttached)
        {
            // Only the vertices are marked: they were built against the earlier texture, while the
            // text and its settings, and so the layout, are unchanged.
            SetVerticesDirty();
        }
    }
}
