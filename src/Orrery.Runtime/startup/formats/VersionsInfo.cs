using System.Globalization;

namespace Quelt.Updated;

/// <summary>
/// A version number F.M.T with its combined value F × 10,000,000 + M × 10,000 + T. Texts that do not yield three
/// integers read as 1.0.0. Any thread.
/// </summary>
public partial class VersionsInfo
{
    public int version;
    public int firstVer = 1;
    public int middleVer;
    public int tailVer;

    public VersionsInfo()
    {
    }

    /// <summary>Only the combined value is set; the parts stay 1, 0, 0.</summary>
    public VersionsInfo(int ver) => version = ver;

    public VersionsInfo(string ver) => SetVersions(ver);

    public VersionsInfo(int firstVer, int middleVer, int tailVer) => SetVersions(firstVer, middleVer, tailVer);

    /// <summary>Reads a large-version text (F.M): ".0" is appended before parsing.</summary>
    public static VersionsInfo FromLargeVersion(string? text) => new((text ?? string.Empty).Trim() + ".0");

    /// <summary>
    /// Reads a version text that came from outside (the server's version files) strictly: white space around the
    /// text, then three or more dot-separated pieces of ASCII digits, the first three inside the numbering's limits
    /// (middle below 1,000, tail below 10,000, a combined value that fits). Anything else is false, where the lenient
    /// constructor would read 1.0.0.
    /// </summary>
    public static bool TryParseStrict(string? text, out VersionsInfo version)
    {
        version = new VersionsInfo();
        var pieces = text?.Trim().Split('.');
        if (pieces is not { Length: >= 3 } || pieces.Any(p => p.Length == 0 || p.Length > 9 || !p.All(char.IsAsciiDigit)))
        {
            return false;
        }

        var first = int.Parse(pieces[0], CultureInfo.InvariantCulture);
        var middle = int.Parse(pieces[1], CultureInfo.InvariantCulture);
        var tail = int.Parse(pieces[2], CultureInfo.InvariantCulture);
        if (middle >= 1_000 || tail >= 10_000 || first > (int.MaxValue - (middle * 10_000) - tail) / 10_000_000)
        {
            return false;
        }

        version = new VersionsInfo(first, middle, tail);
        return true;
    }

    public void SetVersions(string? ver)
    {
        var pieces = ver?.Split('.');
        if (pieces is { Length: >= 3 }
            && TryPart(pieces[0], out var first)
            && TryPart(pieces[1], out var middle)
            && TryPart(pieces[2], out var tail))
        {
            SetVersions(first, middle, tail);
            return;
        }

        SetVersions(1, 0, 0);
    }

    public void SetVersions(int firstVer, int middleVer, int tailVer)
    {
        this.firstVer = firstVer;
        this.middleVer = middleVer;
        this.tailVer = tailVer;
        version = (firstVer * 10_000_000) + (middleVer * 10_000) + tailVer;
    }

    public string GetVersions() => string.Create(CultureInfo.InvariantCulture, $"{firstVer}.{middleVer}.{tailVer}");

    public string GetLargeVersions() => string.Create(CultureInfo.InvariantCulture, $"{firstVer}.{middleVer}");

    public string AddOversizeVersions() => string.Create(CultureInfo.InvariantCulture, $"{firstVer}.{middleVer}.{tailVer + 1}");

    public string AddOversizeLargeVersions() => string.Create(CultureInfo.InvariantCulture, $"{firstVer}.{middleVer + 1}.0");

    public override string ToString() => GetVersions();

    private static bool TryPart(string piece, out int value) =>
        int.TryParse(piece, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
