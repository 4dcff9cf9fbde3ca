/*
 * Builds the mesh for a sprite, or a plain rectangle, that a canvas draws. Setters store a value
 * and mark the graphic dirty; the rebuild phase later calls OnPopulateMesh, which picks the
 * drawing rectangle and hands over to the sliced, tiled or filled generator, or adds a single
 * quad. The generators share one convention: a position and its texture coordinate come from the
 * same fraction or border, so cutting the shape crops the picture. Radial fills are worked out in
 * a unit square and mapped to the real rectangle at the end.
 */
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.Serialization;

namespace Orrery.Engine.UI.Core;

public enum ImageType
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
    Filled = 3,
}

public enum FillMethod
{
    /// <summary>
    /// Horizontal and Vertical cut a single quad along one axis; the radial methods build a
    /// triangle fan from RadialSetup.
    /// </summary>
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}

/// <summary>
/// Draws a sprite (a plain rectangle without one): stretched, nine-sliced by the sprite's borders, tiled, or filled
/// by a fraction. Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 90 the corners
/// 0 bottom left, 1 top left, 2 top right, 3 bottom right; radial 180 and 360 the sides 0 bottom, 1 left (180) or
/// right (360), 2 top, 3 right (180) or left (360). Main thread only.
/// </summary>
public class Image : MaskableGraphic
{
    [Serialized] private Sprite? sprite;
    [Serialized] private ImageType type;
    [Serialized] private bool preserveAspect;
    [Serialized] private bool fillCenter = true;
    [Serialized] private FillMethod fillMethod = FillMethod.Radial360;
    [Serialized] private float fillAmount = 1f;
    [Serialized] private bool fillClockwise = true;
    [Serialized] private int fillOrigin;
    [Serialized] private float pixelsPerUnitMultiplier = 1f;
    /// <summary>
    /// Takes precedence over sprite in the mesh, the texture and the preferred size; setting it to
    /// null brings sprite back.
    /// </summary>
    private Sprite? overrideSprite;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (!ReferenceEquals(sprite, value))
            {
                sprite = value;
                // A new sprite can change the preferred size, the texture coordinates and the
                // texture, so layout, vertices and material are all marked.
                SetAllDirty();
            }
        }
    }

    /// <summary>A sprite shown instead of <see cref="Sprite"/> while set (state transitions use it).</summary>
    public Sprite? OverrideSprite
    {
        get => overrideSprite ?? sprite;
        set
        {
            overrideSprite = value;
            SetAllDirty();
        }
    }

    public ImageType Type
    {
        get => type;
        set => Set(ref type, value);
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set => Set(ref preserveAspect, value);
    }

    public bool FillCenter
    {
        get => fillCenter;
        set => Set(ref fillCenter, value);
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => Set(ref fillMethod, value);
    }

    /// <summary>The filled fraction, 0 to 1 (clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        // Clamping comes before the comparison, so assigning 1.5 to an image already at 1 marks
        // nothing dirty.
        set => Set(ref fillAmount, EngineMath.Clamp01(value));
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set => Set(ref fillClockwise, value);
    }

    public int FillOrigin
    {
        get => fillOrigin;
        set => Set(ref fillOrigin, value);
    }

    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        // The floor of 0.01 keeps zero and negative values out of PixelsPerUnit, which other
        // members divide by.
        set => Set(ref pixelsPerUnitMultiplier, MathF.Max(0.01f, value));
    }

    public bool HasBorder => OverrideSprite is { } s && s.Border != Vector4.Zero;

    /// <summary>
    /// Falls back to the material's texture when there is no sprite.
    /// </summary>
    public override Texture2D? MainTexture => OverrideSprite?.Texture ?? base.MainTexture;

    /// <summary>Canvas units per sprite pixel.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var spritePpu = OverrideSprite?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            // Callers divide sprite pixels by this to get canvas units. A sprite at 200 on a
            // canvas with reference 100 and multiplier 1 gives 2, so 64 pixels become 32 units.
            return spritePpu / reference * pixelsPerUnitMultiplier;
        }
    }

    public override float PreferredWidth => OverrideSprite is { } s ? s.Rect.Width / PixelsPerUnit : 0;

    public override float PreferredHeight => OverrideSprite is { } s ? s.Rect.Height / PixelsPerUnit : 0;

    public override void SetNativeSize()
    {
        if (OverrideSprite is not null && RectTransform is { } rt)
        {
            // Both anchors must meet in one point first, since SizeDelta is the full size only
            // when the anchors do not stretch the rectangle.
            rt.AnchorMax = rt.AnchorMin;
            rt.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
            SetAllDirty();
        }
    }

    /// <summary>
    /// Marks only the vertices, and only on a real change; the sprite setters call SetAllDirty
    /// instead.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = OverrideSprite;
        var color = Color.ToColor32();
        // Without a sprite the whole 0 to 1 range is used, so a texture from the material is shown
        // in full.
        var uv = s?.UvRect ?? new Rect(0, 0, 1, 1);
        var rect = GetDrawingRect(s);
        switch (type)
        {
            // A sliced image whose sprite has no border falls through to the single stretched
            // quad, as does a tiled one without a sprite.
            case ImageType.Sliced when s is not null && HasBorder:
                GenerateSliced(vh, s, rect, uv, color);
                break;
            case ImageType.Tiled when s is not null:
                GenerateTiled(vh, s, rect, uv, color);
                break;
            case ImageType.Filled:
                GenerateFilled(vh, rect, uv, color);
                break;
            default:
                vh.AddRect(rect.Min, rect.Max, uv.Min, uv.Max, color);
                break;
        }
    }

    private Rect GetDrawingRect(Sprite? s)
    {
        var r = GetPixelAdjustedRect();
        // Aspect is kept only for the Simple and Filled types; the height checks also prevent a
        // division by zero below.
        if (!preserveAspect || s is null || s.Rect.Height <= 0 || r.Height <= 0 || (type != ImageType.Simple && type != ImageType.Filled))
        {
            return r;
        }

        var spriteRatio = s.Rect.Width / s.Rect.Height;
        var rectRatio = r.Width / r.Height;
        var pivot = RectTransform!.Pivot;
        // The sprite is relatively wider than the rectangle, so the width is kept and the height
        // reduced. The pivot decides where the spare space goes: at pivot Y 0 the picture sits at
        // the bottom, at 1 at the top.
        if (spriteRatio > rectRatio)
        {
            var h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + ((r.Height - h) * pivot.Y), r.Width, h);
        }

        // A square sprite in a 200 by 100 rectangle gets width 100, and with pivot X 0.5 it starts
        // 50 from the left.
        var w = r.Height * spriteRatio;
        return new Rect(r.X + ((r.Width - w) * pivot.X), r.Y, w, r.Height);
    }

    private void GenerateSliced(VertexHelper vh, Sprite s, Rect rect, Rect uv, Color32 color)
    {
        // Borders: left, bottom, right, top in sprite pixels.
        var b = s.Border;
        var ppu = PixelsPerUnit;
        var left = b.X / ppu;
        var bottom = b.Y / ppu;
        var right = b.Z / ppu;
        var top = b.W / ppu;
        // Borders too big for the rectangle shrink in proportion so they never cross. Left 30 and
        // right 10 in a width of 20 scale by 0.5 to 15 and 5, leaving no middle column.
        var shrinkX = left + right > rect.Width && left + right > 0 ? rect.Width / (left + right) : 1f;
        var shrinkY = bottom + top > rect.Height && bottom + top > 0 ? rect.Height / (bottom + top) : 1f;
        left *= shrinkX;
        right *= shrinkX;
        bottom *= shrinkY;
        top *= shrinkY;
        float[] xs = [rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax];
        float[] ys = [rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax];
        var tw = s.Texture.Width;
        var th = s.Texture.Height;
        // Texture coordinates use the unshrunk borders divided by the texture size, so a shrunken
        // border squeezes its pixels instead of cropping them.
        float[] us = [uv.XMin, uv.XMin + (b.X / tw), uv.XMax - (b.Z / tw), uv.XMax];
        float[] vs = [uv.YMin, uv.YMin + (b.Y / th), uv.YMax - (b.W / th), uv.YMax];
        for (var yi = 0; yi < 3; yi++)
        {
            for (var xi = 0; xi < 3; xi++)
            {
                if (!fillCenter && xi == 1 && yi == 1)
                {
                    continue;
                }

                // Columns or rows without size, from a zero border or a fully shrunk middle, add
                // no quads.
                if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0)
                {
                    continue;
                }

                vh.AddRect(new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]), new Vector2(us[xi], vs[yi]), new Vector2(us[xi + 1], vs[yi + 1]), color);
            }
        }
    }

    private void GenerateTiled(VertexHelper vh, Sprite s, Rect rect, Rect uv, Color32 color)
    {
        var ppu = PixelsPerUnit;
        var tileW = s.Rect.Width / ppu;
        var tileH = s.Rect.Height / ppu;
        if (tileW <= 0 || tileH <= 0)
        {
            return;
        }

        // Keep the mesh bounded: very small tiles grow so no more than 100 per axis are made.
        tileW = MathF.Max(tileW, rect.Width / 100f);
        tileH = MathF.Max(tileH, rect.Height / 100f);
        // The 0.001 margin stops rounding in the repeated addition from adding a sliver of a tile
        // at the far edge.
        for (var y = rect.YMin; y < rect.YMax - 0.001f; y += tileH)
        {
            var y1 = MathF.Min(y + tileH, rect.YMax);
            var vFrac = (y1 - y) / tileH;
            for (var x = rect.XMin; x < rect.XMax - 0.001f; x += tileW)
            {
                var x1 = MathF.Min(x + tileW, rect.XMax);
                // The last tile is cropped, not squeezed. With tiles 100 wide in a width of 250,
                // the third is 50 wide and shows the left half of the sprite.
                var uFrac = (x1 - x) / tileW;
                vh.AddRect(new Vector2(x, y), new Vector2(x1, y1), uv.Min, new Vector2(uv.XMin + (uv.Width * uFrac), uv.YMin + (uv.Height * vFrac)), color);
            }
        }
    }

    private void GenerateFilled(VertexHelper vh, Rect rect, Rect uv, Color32 color)
    {
        if (fillAmount <= 0.001f)
        {
            return;
        }

        if (fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var axis = fillMethod == FillMethod.Horizontal ? 0 : 1;
            // Origin 1 fills from the right or top; any other value fills from the left or bottom.
            // At amount 0.25, origin 1 keeps the range 0.75 to 1.
            if (fillOrigin == 1)
            {
                min[axis] = 1f - fillAmount;
            }
            else
            {
                max[axis] = fillAmount;
            }

            vh.AddRect(Lerp(rect, min), Lerp(rect, max), Lerp(uv, min), Lerp(uv, max), color);
            return;
        }

        // The mask wraps the origin into 0 to 3, so 5 acts as 1.
        var (centre, ccwStart, sweep) = RadialSetup(fillMethod, fillOrigin & 3);
        var amount = fillAmount * sweep;
        float from, to;
        if (fillClockwise)
        {
            // A clockwise fill starts at the far end of the sweep and works back. Radial90 at
            // origin 0 with amount 0.5 covers 45 to 90 degrees. A full circle starts and ends in
            // the same direction, so it needs no shift.
            var start = fillMethod == FillMethod.Radial360 ? ccwStart : ccwStart + sweep;
            from = start - amount;
            to = start;
        }
        else
        {
            from = ccwStart;
            to = ccwStart + amount;
        }

        // The filled part is the rectangle cut to the sector [from, to] around the centre, in unit-square space.
        var points = new List<Vector2>();
        points.Add(Exit(centre, from));
        // Corners strictly inside the sector are added in angular order so the outline follows the
        // square's edge. A corner at the centre has no direction and is dropped, and the angle
        // margins avoid repeating a corner that an end ray already hits.
        foreach (var corner in new[] { new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0) }
                     .Where(c => Vector2.DistanceSquared(c, centre) > 1e-6f)
                     .Select(c => (Corner: c, Angle: AngleFrom(from, centre, c)))
                     .Where(a => a.Angle > 1e-4f && a.Angle < to - from - 1e-4f)
                     .OrderBy(a => a.Angle))
        {
            points.Add(corner.Corner);
        }

        points.Add(Exit(centre, to));
        // Fan indices are relative to the vertices already in the helper, so the count is taken
        // before the centre is added.
        var centreIndex = vh.CurrentVertCount;
        vh.AddVert(new Vector3(Lerp(rect, centre), 0), color, Lerp(uv, centre));
        foreach (var p in points)
        {
            vh.AddVert(new Vector3(Lerp(rect, p), 0), color, Lerp(uv, p));
        }

        for (var i = 0; i + 1 < points.Count; i++)
        {
            vh.AddTriangle(centreIndex, centreIndex + 1 + i, centreIndex + 2 + i);
        }
    }

    /// <summary>
    /// Angles are in degrees, counter-clockwise from the positive X axis. Radial90 at origin 1, for
    /// example, is centred top left and sweeps from -90 (down) to 0 (right).
    /// </summary>
    private static (Vector2 Centre, float CcwStart, float Sweep) RadialSetup(FillMethod method, int origin) => method switch
    {
        FillMethod.Radial90 => origin switch
        {
            0 => (new Vector2(0, 0), 0f, 90f),
            1 => (new Vector2(0, 1), -90f, 90f),
            2 => (new Vector2(1, 1), 180f, 90f),
            _ => (new Vector2(1, 0), 90f, 90f),
        },
        FillMethod.Radial180 => origin switch
        {
            0 => (new Vector2(0.5f, 0), 0f, 180f),
            1 => (new Vector2(0, 0.5f), -90f, 180f),
            2 => (new Vector2(0.5f, 1), 180f, 180f),
            _ => (new Vector2(1, 0.5f), 90f, 180f),
        },
        _ => origin switch
        {
            0 => (new Vector2(0.5f, 0.5f), -90f, 360f),
            1 => (new Vector2(0.5f, 0.5f), 0f, 360f),
            2 => (new Vector2(0.5f, 0.5f), 90f, 360f),
            _ => (new Vector2(0.5f, 0.5f), 180f, 360f),
        },
    };

    /// <summary>The counter-clockwise angle from <paramref name="from"/> to the direction of <paramref name="p"/>, in [0, 360).</summary>
    private static float AngleFrom(float from, Vector2 centre, Vector2 p)
    {
        var a = MathF.Atan2(p.Y - centre.Y, p.X - centre.X) * EngineMath.Rad2Deg;
        var d = (a - from) % 360f;
        // The remainder keeps the sign of the dividend, so negatives are lifted by a full turn:
        // -135 seen from -90 gives -45, then 315.
        return d < 0 ? d + 360f : d;
    }

    /// <summary>Where a ray from <paramref name="centre"/> at <paramref name="degrees"/> leaves the unit square.</summary>
    private static Vector2 Exit(Vector2 centre, float degrees)
    {
        var d = new Vector2(MathF.Cos(degrees * EngineMath.Deg2Rad), MathF.Sin(degrees * EngineMath.Deg2Rad));
        var t = float.MaxValue;
        // Near-zero components are skipped because cosine and sine are inexact. From centre (0, 0)
        // at 90 degrees, a tiny negative X would otherwise give distance 0 and return the centre
        // instead of (0, 1).
        if (d.X > 1e-6f)
        {
            t = MathF.Min(t, (1 - centre.X) / d.X);
        }
        else if (d.X < -1e-6f)
        {
            t = MathF.Min(t, -centre.X / d.X);
        }

        if (d.Y > 1e-6f)
        {
            t = MathF.Min(t, (1 - centre.Y) / d.Y);
        }
        else if (d.Y < -1e-6f)
        {
            t = MathF.Min(t, -centre.Y / d.Y);
        }

        // The nearest edge wins; clamping removes rounding overshoot. From the middle at 45
        // degrees the result is the corner (1, 1), which is why a sector in a non-square rectangle
        // follows its diagonal.
        return Vector2.Clamp(centre + (d * t), Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// Maps a unit-square point into a rectangle, used alike for positions and texture coordinates.
    /// </summary>
    private static Vector2 Lerp(Rect r, Vector2 t) => new(r.X + (r.Width * t.X), r.Y + (r.Height * t.Y));
}
