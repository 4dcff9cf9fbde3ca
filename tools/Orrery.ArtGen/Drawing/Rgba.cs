/*
 * Represents a colour as an immutable value; each operation returns a new one, and both Shade
 * above 1 and the gradients in Paints mix through Lerp.
 */
using System.Globalization;

namespace Orrery.ArtGen.Drawing;

/// <summary>A colour with straight alpha, channels from 0 to 1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string hex)
    {
        var s = hex.TrimStart('#');
        // Reads the two hex digits of channel i: for "#FFFDF6", channel 1 is "FD", 253 / 255 =
        // 0.992.
        float Channel(int i) => int.Parse(s.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Rgba(Channel(0), Channel(1), Channel(2), s.Length >= 8 ? Channel(3) : 1f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Darker below 1, lighter above 1 (towards white).</summary>
    public Rgba Shade(float k) => k <= 1
        ? new Rgba(R * k, G * k, B * k, A)
        : Lerp(this, new Rgba(1, 1, 1, A), Math.Clamp(k - 1, 0, 1));

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Gradients ask for positions beyond their ends; clamping holds the end colour there.
        t = Math.Clamp(t, 0, 1);
        return new Rgba(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }
}
