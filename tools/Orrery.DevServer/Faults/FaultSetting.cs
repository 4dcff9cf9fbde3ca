using System.Globalization;

namespace Orrery.DevServer.Faults;

/// <summary>
/// A fault mode with its settings, written "mode,key=value,..." on the command line or as the
/// query "mode=...&amp;key=value" of the control endpoint. Every mode takes "times" (requests or
/// packets it applies to; 0 or absent = until cleared).
/// </summary>
internal sealed record FaultSetting(string Mode, IReadOnlyDictionary<string, string> Settings)
{
    public int Times => GetInt("times", 0, min: 0);

    public string? Get(string key) => Settings.TryGetValue(key, out var value) ? value : null;

    public int GetInt(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        var text = Get(key);
        if (text is null)
        {
            return fallback;
        }
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new FormatException($"fault setting {key}={text} is not an integer in {min}..{max}");
        }
        return value;
    }

    /// <summary>Parses "mode,key=value,...".</summary>
    /// <exception cref="FormatException">The text is malformed.</exception>
    public static FaultSetting Parse(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            throw new FormatException("empty fault setting");
        }
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in parts.Skip(1))
        {
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                throw new FormatException($"fault setting '{part}' is not key=value");
            }
            settings[part[..eq]] = part[(eq + 1)..];
        }
        return new FaultSetting(parts[0], settings);
    }

    public override string ToString() =>
        string.Join(',', Settings.Select(kv => $"{kv.Key}={kv.Value}").Prepend(Mode));
}
