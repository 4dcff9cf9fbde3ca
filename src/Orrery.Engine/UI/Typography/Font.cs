using Orrery.Engine.Assets;

namespace Orrery.Engine.UI.Typography;

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = Bold | Italic,
}

/// <summary>Where a rasterised glyph sits in its font's atlas, and how it is placed on the line (pixels at its raster size).</summary>
public readonly record struct GlyphInfo(bool Found, int Width, int Height, int OffsetX, int OffsetY, int Advance, Rect Uv);

/// <summary>
/// A font face (a TrueType or OpenType file, or one face of a collection). Glyphs are rasterised on demand, per
/// pixel size, into one atlas texture that grows (and is rebuilt) as needed; <see cref="TextureRebuilt"/> tells
/// texts to mesh again. A font whose file could not be read has <see cref="IsLoaded"/> false and a
/// <see cref="LoadError"/>; texts draw nothing with it. Main thread only.
/// </summary>
public sealed class Font : EngineObject
{
    private const int FirstAtlasSize = 1024;
    private const int MaxAtlasSize = 4096;
    private readonly Dictionary<(int Codepoint, int Size, bool Bold), GlyphInfo> glyphs = new();
    private readonly byte[]? face;
    private readonly FontFaceMetrics metrics;
    private static readonly List<WeakReference<Font>> Loaded = new();
    private FontAtlas? atlas;
    private bool reportedFailure;

    private Font(string name, byte[]? face, FontFaceMetrics metrics, string? error)
    {
        Name = name;
        this.face = face;
        this.metrics = metrics;
        LoadError = error;
    }

    /// <summary>True when the face was read; false fonts draw nothing.</summary>
    public bool IsLoaded => face is not null;

    /// <summary>Why the font did not load, or null.</summary>
    public string? LoadError { get; }

    public FontFaceMetrics Metrics => metrics;

    /// <summary>
    /// Fonts asked, in order, for a character this font lacks (a CJK font behind a Latin one); after them every
    /// other font loaded in the process is asked, in load order. The glyph found is drawn from this font's atlas,
    /// on this font's baseline, so a label in a Latin font never drops Chinese characters.
    /// </summary>
    public List<Font> Fallbacks { get; } = new();

    /// <summary>The atlas texture glyph quads sample (created on first use).</summary>
    public Texture2D? Texture => atlas?.Texture;

    /// <summary>Raised after the atlas was cleared or replaced: glyph UVs taken before are stale.</summary>
    public event Action<Font>? TextureRebuilt;

    /// <summary>Reads a font file (.ttf, .otf, or face <paramref name="faceIndex"/> of a .ttc). A failure gives a font that is not loaded, and logs why.</summary>
    public static Font FromFile(string path, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = Path.GetFileNameWithoutExtension(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Failed(name, $"{path} could not be read: {ex.Message}");
        }

        return FromBytes(bytes, name, faceIndex);
    }

    /// <summary>Reads font bytes; see <see cref="FromFile"/>.</summary>
    public static Font FromBytes(byte[] bytes, string name, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var faceBytes = SfntFile.ExtractFace(bytes, faceIndex, out var error);
        if (faceBytes is null)
        {
            return Failed(name, error ?? "not a font");
        }

        var metrics = SfntFile.ReadMetrics(faceBytes);
        if (metrics is null)
        {
            return Failed(name, "the font has no usable head and hhea tables");
        }

        // A probe glyph proves the rasteriser can read the face.
        var probe = GlyphRasterizers.Current.Rasterize(faceBytes, 16, [' ']);
        if (probe is null)
        {
            return Failed(name, "the glyph rasteriser could not read the face");
        }

        var font = new Font(name, faceBytes, metrics.Value, null);
        lock (Loaded)
        {
            Loaded.RemoveAll(w => !w.TryGetTarget(out _));
            Loaded.Add(new WeakReference<Font>(font));
        }

        return font;
    }

    /// <summary>The fonts to ask for a character this one lacks: <see cref="Fallbacks"/>, then the other loaded fonts.</summary>
    internal IEnumerable<Font> FallbackChain()
    {
        List<Font> others;
        lock (Loaded)
        {
            others = Loaded.Select(w => w.TryGetTarget(out var f) ? f : null).OfType<Font>().ToList();
        }

        return Fallbacks.Concat(others).Where(f => !ReferenceEquals(f, this) && f.face is not null && !f.IsDestroyed).Distinct();
    }

    private static Font Failed(string name, string error)
    {
        EngineLog.Error($"Font \"{name}\" did not load: {error}.");
        return new Font(name, null, default, error);
    }

    /// <summary>Pixels from the ascent line to the baseline at a raster size (whole pixels, as glyph offsets use).</summary>
    public int AscentAt(int pixelSize) => IsLoaded ? (int)(metrics.Ascender * (float)pixelSize / (metrics.Ascender - metrics.Descender)) : pixelSize;

    /// <summary>The baseline-to-baseline distance at a raster size, before line spacing.</summary>
    public float LineHeightAt(int pixelSize) => IsLoaded ? pixelSize * (metrics.Ascender - metrics.Descender + metrics.LineGap) / (float)(metrics.Ascender - metrics.Descender) : pixelSize;

    /// <summary>
    /// Makes sure every (code point, size, bold) of <paramref name="wanted"/> is in the atlas. When the atlas runs
    /// full it is cleared (or doubled) and only this request is rasterised again. False when the font is not loaded.
    /// </summary>
    // The common case, every glyph already in the atlas, without an enumerator object: text is laid out again on every change.
    private bool AllPresent(IReadOnlyCollection<(int Codepoint, int Size, bool Bold)> wanted)
    {
        if (wanted is HashSet<(int Codepoint, int Size, bool Bold)> set)
        {
            foreach (var w in set)
            {
                if (!glyphs.ContainsKey(w))
                {
                    return false;
                }
            }

            return true;
        }

        foreach (var w in wanted)
        {
            if (!glyphs.ContainsKey(w))
            {
                return false;
            }
        }

        return true;
    }

    public bool RequestCharacters(IReadOnlyCollection<(int Codepoint, int Size, bool Bold)> wanted)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        if (face is null)
        {
            if (!reportedFailure)
            {
                reportedFailure = true;
                EngineLog.Error($"Text with font \"{Name}\" is not drawn: the font did not load ({LoadError}).");
            }

            return false;
        }

        atlas ??= new FontAtlas(FirstAtlasSize, Name + " glyphs");
        if (AllPresent(wanted))
        {
            return true;
        }

        var missing = wanted.Where(w => !glyphs.ContainsKey(w)).Distinct().ToList();
        if (missing.Count == 0)
        {
            return true;
        }

        if (TryAdd(missing))
        {
            atlas.Texture.Apply();
            return true;
        }

        // Full: a page twice the size takes every glyph so far; at the largest size only this request is kept.
        var keep = glyphs.Keys.ToList();
        var size = atlas.Size;
        while (true)
        {
            size = Math.Min(size * 2, MaxAtlasSize);
            glyphs.Clear();
            atlas = new FontAtlas(size, Name + " glyphs");
            if (size < MaxAtlasSize ? TryAdd(keep.Concat(missing).Distinct().ToList()) : TryAdd(wanted.Distinct().ToList()))
            {
                break;
            }

            if (size >= MaxAtlasSize)
            {
                EngineLog.Warning($"Font \"{Name}\": one text needs more glyphs than the largest atlas holds; some are missing.");
                break;
            }
        }

        atlas.Texture.Apply();
        TextureRebuilt?.Invoke(this);
        return true;
    }

    /// <summary>A glyph requested before; a not-found glyph when it was not.</summary>
    public GlyphInfo GetGlyph(int codepoint, int size, bool bold) => glyphs.TryGetValue((codepoint, size, bold), out var g) ? g : default;

    private bool TryAdd(List<(int Codepoint, int Size, bool Bold)> missing)
    {
        foreach (var group in missing.GroupBy(m => m.Size))
        {
            var codepoints = group.Select(g => g.Codepoint).Distinct().ToArray();
            var raster = GlyphRasterizers.Current.Rasterize(face!, group.Key, codepoints);
            if (raster is null)
            {
                return false;
            }

            var byCodepoint = raster.ToDictionary(r => r.Codepoint);
            foreach (var lacking in raster.Where(r => !r.Found))
            {
                if (FromFallback(lacking.Codepoint, group.Key) is { } borrowed)
                {
                    byCodepoint[lacking.Codepoint] = borrowed;
                }
            }

            foreach (var (codepoint, size, bold) in group)
            {
                var r = byCodepoint[codepoint];
                var width = r.Width;
                var coverage = r.Coverage;
                if (bold && r.Width > 0)
                {
                    (coverage, width) = Embolden(r.Coverage, r.Width, r.Height);
                }

                var place = atlas!.Add(width, r.Height, coverage);
                if (place is null)
                {
                    return false;
                }

                var (x, y) = place.Value;
                var s = (float)atlas.Size;
                var uv = width > 0 && r.Height > 0 ? new Rect(x / s, 1f - ((y + r.Height) / s), width / s, r.Height / s) : default;
                glyphs[(codepoint, size, bold)] = new GlyphInfo(r.Found, width, r.Height, r.OffsetX, r.OffsetY, r.Advance + (bold ? 1 : 0), uv);
            }
        }

        return true;
    }

    /// <summary>The glyph of the first font of the chain that has it, moved onto this font's baseline; null when none has it.</summary>
    private RasterizedGlyph? FromFallback(int codepoint, int size)
    {
        foreach (var other in FallbackChain())
        {
            var raster = GlyphRasterizers.Current.Rasterize(other.face!, size, [codepoint]);
            if (raster is [{ Found: true } glyph])
            {
                return glyph with { OffsetY = glyph.OffsetY + AscentAt(size) - other.AscentAt(size) };
            }
        }

        return null;
    }

    /// <summary>Synthetic bold: the bitmap one pixel wider, each pixel the brighter of itself and its left neighbour.</summary>
    private static (byte[] Coverage, int Width) Embolden(byte[] coverage, int width, int height)
    {
        var w = width + 1;
        var output = new byte[w * height];
        for (var row = 0; row < height; row++)
        {
            for (var col = 0; col < w; col++)
            {
                var here = col < width ? coverage[(row * width) + col] : (byte)0;
                var left = col > 0 ? coverage[(row * width) + col - 1] : (byte)0;
                output[(row * w) + col] = Math.Max(here, left);
            }
        }

        return (output, w);
    }

    protected override void OnObjectDestroyed()
    {
        if (atlas is not null)
        {
            DestroyImmediateTexture(atlas.Texture);
        }
    }

    private static void DestroyImmediateTexture(Texture2D texture)
    {
        if (OrreryEngine.HasCurrent)
        {
            DestroyImmediate(texture);
        }
    }
}
