using System.Globalization;
using Orrery.Engine;

namespace CS;

/// <summary>Colour helpers for the runtime and the scripts. Stateless; any thread.</summary>
public static class ColorUtil
{
    public static Color GetColor(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color GetColor(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>Reads "RRGGBB" or "RRGGBBAA" (no leading "#"); white for text that is neither.</summary>
    public static Color HexStrToColor(string? colorstr)
    {
        if (colorstr is null || (colorstr.Length != 6 && colorstr.Length != 8))
        {
            return Color.White;
        }

        Span<int> parts = stackalloc int[4];
        parts[3] = 255;
        for (var i = 0; i < colorstr.Length / 2; i++)
        {
            if (!int.TryParse(colorstr.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out parts[i]))
            {
                return Color.White;
            }
        }

        return GetColor(parts[0], parts[1], parts[2], parts[3]);
    }

    /// <summary>"#rrggbbaa", each channel times 255 rounded, lower-case hex.</summary>
    public static string ToColor16(Color color) =>
        "#" + Hex(color.R) + Hex(color.G) + Hex(color.B) + Hex(color.A);

    /// <summary>The low 8 bits of <paramref name="d"/> as two upper-case hex digits.</summary>
    public static string intToX(int d) => (d & 0xFF).ToString("X2", CultureInfo.InvariantCulture);

    private static string Hex(float channel) =>
        ((int)Math.Clamp(MathF.Round(channel * 255f, MidpointRounding.AwayFromZero), 0, 255)).ToString("x2", CultureInfo.InvariantCulture);
}
