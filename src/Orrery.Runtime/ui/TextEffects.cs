using Orrery.Engine;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;

/// <summary>Paints a text from <see cref="bottomColor"/> at its lowest vertex to <see cref="topColor"/> at its highest.</summary>
public class TextGradient : BaseMeshEffect
{
    public Color topColor = Color.White;

    public Color bottomColor = Color.Black;

    /// <summary>Where between bottom (0) and top (1) the halfway colour sits.</summary>
    public float center = 0.5f;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.CurrentVertCount == 0)
        {
            return;
        }

        float lowest = float.MaxValue, highest = float.MinValue;
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            var y = vh.GetVertex(i).Position.Y;
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
        }

        var height = highest - lowest;
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = vh.GetVertex(i);
            var t = height > 0 ? (v.Position.Y - lowest) / height : 0;
            v.Color = CenterColor(t);
            vh.SetUIVertex(v, i);
        }
    }

    /// <summary>The colour at height fraction <paramref name="t"/>.</summary>
    public Color32 CenterColor(float t)
    {
        var bottom = bottomColor.ToColor32();
        var top = topColor.ToColor32();
        if (center <= 0)
        {
            return bottom;
        }

        if (center >= 1)
        {
            return top;
        }

        var mid = Lerp(bottom, top, 0.5f);
        return t < center ? Lerp(bottom, mid, t / center) : Lerp(mid, top, (t - center) / (1 - center));
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = EngineMath.Clamp01(t);
        static byte L(byte x, byte y, float t) => (byte)Math.Round(x + ((y - x) * t));
        return new Color32(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }
}

/// <summary>Paints every vertex of a text in <see cref="color"/> (grey by default): the grayscale of texts.</summary>
public class TextGrayscale : BaseMeshEffect
{
    public Color color = new(0.5f, 0.5f, 0.5f, 1);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.CurrentVertCount == 0)
        {
            return;
        }

        var c = color.ToColor32();
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = vh.GetVertex(i);
            v.Color = c;
            vh.SetUIVertex(v, i);
        }
    }
}

/// <summary>
/// Letter spacing: within each line the first glyph stays and glyph k moves right by <see cref="spacing"/> × k.
/// Lines come from the text generator's line records, whose quads are the line's visible characters only, so a
/// line feed (which has no quad) never shifts the count.
/// </summary>
public class TextSpacing : BaseMeshEffect
{
    public float spacing;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.CurrentVertCount == 0 || spacing == 0 || GetComponent<Text>() is not { } text)
        {
            return;
        }

        foreach (var line in text.CachedTextGenerator.Lines)
        {
            for (var k = 1; k < line.QuadCount; k++)
            {
                var first = (line.StartQuad + k) * 4;
                for (var i = first; i < first + 4 && i < vh.CurrentVertCount; i++)
                {
                    var v = vh.GetVertex(i);
                    v.Position.X += spacing * k;
                    vh.SetUIVertex(v, i);
                }
            }
        }
    }
}

/// <summary>
/// A shadow or outline effect of a text that grayscale switches off (and back on). Drawn as a copy of the text's
/// quads behind it, moved by <see cref="effectDistance"/> (an outline draws four copies).
/// </summary>
public class Shadow : BaseMeshEffect
{
    public Color effectColor = new(0, 0, 0, 0.5f);

    public System.Numerics.Vector2 effectDistance = new(1, -1);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.CurrentVertCount == 0)
        {
            return;
        }

        AddCopies(vh, [effectDistance]);
    }

    protected void AddCopies(VertexHelper vh, System.Numerics.Vector2[] offsets)
    {
        var original = new List<Vertex>();
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            original.Add(vh.GetVertex(i));
        }

        vh.Clear();
        var colour = effectColor.ToColor32();
        Span<Vertex> quad = stackalloc Vertex[4];
        foreach (var offset in offsets)
        {
            for (var q = 0; q + 3 < original.Count; q += 4)
            {
                for (var c = 0; c < 4; c++)
                {
                    var v = original[q + c];
                    v.Position += new System.Numerics.Vector3(offset, 0);
                    v.Color = new Color32(colour.R, colour.G, colour.B, (byte)(colour.A * v.Color.A / 255));
                    quad[c] = v;
                }

                vh.AddUIVertexQuad(quad);
            }
        }

        for (var q = 0; q + 3 < original.Count; q += 4)
        {
            for (var c = 0; c < 4; c++)
            {
                quad[c] = original[q + c];
            }

            vh.AddUIVertexQuad(quad);
        }
    }
}

/// <summary>An outline: four shadows, one per diagonal.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.CurrentVertCount == 0)
        {
            return;
        }

        var d = effectDistance;
        AddCopies(vh, [d, new(-d.X, d.Y), new(d.X, -d.Y), -d]);
    }
}
