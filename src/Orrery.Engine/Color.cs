/*
 * Holds the value types for colours and rectangles. Color does arithmetic on floats, while Color32
 * is the 8-bit form that hex text goes through in both directions, so ToHtml rounds and clamps
 * each channel. Rect stores an origin and a size and derives its other edges from them.
 */
using System.Globalization;

namespace Orrery.Engine;

/// <summary>An RGBA colour with float channels from 0 to 1.</summary>
public record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);

    public static Color Black => new(0, 0, 0, 1);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color Red => new(1, 0, 0, 1);

    public static Color Green => new(0, 1, 0, 1);

    public static Color Blue => new(0, 0, 1, 1);

    public static Color Yellow => new(1, 0.92f, 0.016f, 1);

    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// Alpha is multiplied too, and nothing is clamped, so channels may leave the 0 to 1 range
    /// until ToColor32.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = EngineMath.Clamp01(t);
        return new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public readonly Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional). Returns false for anything else.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // On failure the caller gets opaque white along with false.
        color = White;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var hex = text[0] == '#' ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            // Appends an opaque alpha so both lengths share one layout: 112233 becomes 112233FF.
            value = (value << 8) | 0xFF;
        }

        // Red is in the top byte and alpha in the lowest; each cast keeps only the low eight bits
        // of the shifted value.
        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value).ToColor();
        return true;
    }

    public readonly string ToHtml() => ToColor32().ToHtml();

    /// <summary>
    /// Rounds first, then clamps: 0.5 gives 127.5 and so 128, while 1.2 gives 306 and so 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>An RGBA colour with 8-bit channels.</summary>
public record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Dividing by 255 reverses ToByte: 128 becomes about 0.502, which rounds back to 128.
    /// </summary>
    public readonly Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public readonly string ToHtml() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

/// <summary>An axis-aligned rectangle with its origin at the minimum corner.</summary>
public record struct Rect(float X, float Y, float Width, float Height)
{
    public readonly float XMin => X;

    public readonly float YMin => Y;

    public readonly float XMax => X + Width;

    public readonly float YMax => Y + Height;

    public readonly System.Numerics.Vector2 Min => new(X, Y);

    public readonly System.Numerics.Vector2 Max => new(XMax, YMax);

    public readonly System.Numerics.Vector2 Size => new(Width, Height);

    public readonly System.Numerics.Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    /// <summary>
    /// The minimum edges are inside and the maximum edges outside, so a point on the border between
    /// two adjoining rectangles belongs to one of them. A zero or negative size contains nothing.
    /// </summary>
    public readonly bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    /// <summary>
    /// Strict comparisons mean that rectangles which only touch do not overlap, such as X ranges 0
    /// to 10 and 10 to 20.
    /// </summary>
    public readonly bool Overlaps(Rect other) => other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;

    /// <summary>
    /// The corners are not sorted; a maximum below its minimum gives a negative size.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
