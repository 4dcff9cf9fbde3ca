using System.Numerics;

namespace Orrery.ArtGen.Drawing;

/// <summary>
/// A signed distance field (negative inside, in pixels) with the box it can be non-positive in. Coverage of a
/// pixel is 0.5 minus the distance at its centre, which gives one pixel of antialiasing on every edge.
/// </summary>
internal sealed record Shape(Func<float, float, float> Distance, float X0, float Y0, float X1, float Y1)
{
    /// <summary>The shape grown outwards by <paramref name="amount"/> pixels (shrunk when negative).</summary>
    public Shape Grow(float amount) => new((x, y) => Distance(x, y) - amount, X0 - amount, Y0 - amount, X1 + amount, Y1 + amount);

    public Shape Move(float dx, float dy) => new((x, y) => Distance(x - dx, y - dy), X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);

    public Shape Union(Shape other) => new((x, y) => MathF.Min(Distance(x, y), other.Distance(x, y)), MathF.Min(X0, other.X0), MathF.Min(Y0, other.Y0), MathF.Max(X1, other.X1), MathF.Max(Y1, other.Y1));

    public Shape Subtract(Shape other) => new((x, y) => MathF.Max(Distance(x, y), -other.Distance(x, y)), X0, Y0, X1, Y1);

    public Shape Intersect(Shape other) => new((x, y) => MathF.Max(Distance(x, y), other.Distance(x, y)), MathF.Max(X0, other.X0), MathF.Max(Y0, other.Y0), MathF.Min(X1, other.X1), MathF.Min(Y1, other.Y1));

    public static Shape Circle(float cx, float cy, float r) =>
        new((x, y) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r, cx - r, cy - r, cx + r, cy + r);

    public static Shape Ellipse(float cx, float cy, float rx, float ry) => new((x, y) =>
    {
        var k = MathF.Sqrt((((x - cx) / rx) * ((x - cx) / rx)) + (((y - cy) / ry) * ((y - cy) / ry)));
        return (k - 1) * MathF.Min(rx, ry);
    }, cx - rx, cy - ry, cx + rx, cy + ry);

    /// <summary>A rectangle from (x, y) with corners rounded by <paramref name="r"/>.</summary>
    public static Shape RoundRect(float x, float y, float w, float h, float r) => new((px, py) =>
    {
        var qx = MathF.Abs(px - (x + (w / 2))) - ((w / 2) - r);
        var qy = MathF.Abs(py - (y + (h / 2))) - ((h / 2) - r);
        return new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }, x, y, x + w, y + h);

    public static Shape Rect(float x, float y, float w, float h) => RoundRect(x, y, w, h, 0);

    /// <summary>A stroke from a to b, <paramref name="width"/> wide, with round ends.</summary>
    public static Shape Line(float ax, float ay, float bx, float by, float width) => new((x, y) =>
    {
        var pa = new Vector2(x - ax, y - ay);
        var ba = new Vector2(bx - ax, by - ay);
        var t = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(ba.LengthSquared(), 1e-6f), 0, 1);
        return (pa - (ba * t)).Length() - (width / 2);
    }, MathF.Min(ax, bx) - width, MathF.Min(ay, by) - width, MathF.Max(ax, bx) + width, MathF.Max(ay, by) + width);

    /// <summary>A simple polygon (any winding) through the points x0, y0, x1, y1, ...</summary>
    public static Shape Polygon(params float[] xy)
    {
        var n = xy.Length / 2;
        var pts = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            pts[i] = new Vector2(xy[i * 2], xy[(i * 2) + 1]);
        }

        return new Shape((x, y) =>
        {
            var p = new Vector2(x, y);
            var d = Vector2.DistanceSquared(p, pts[0]);
            var sign = 1f;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1));
                d = MathF.Min(d, b.LengthSquared());
                var c1 = p.Y >= pts[i].Y;
                var c2 = p.Y < pts[j].Y;
                var c3 = (e.X * w.Y) > (e.Y * w.X);
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                {
                    sign = -sign;
                }
            }

            return sign * MathF.Sqrt(d);
        }, pts.Min(q => q.X), pts.Min(q => q.Y), pts.Max(q => q.X), pts.Max(q => q.Y));
    }
}
