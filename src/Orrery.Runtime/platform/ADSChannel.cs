using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using Orrery.Engine;

namespace Quelt.ADS;

/// <summary>
/// Turns every ad event into one call of the script callback (event code, JSON text). Events may be reported from
/// any thread; the scripts hear them on the main thread, in the order they were reported.
/// </summary>
public partial class ADSChannel : Behaviour
{
    protected Action<int, string>? _onSDKCallback;

    private MainThreadQueue? queue;

    protected override void OnCreate() => queue = OrreryEngine.Current.MainThread;

    public void OnSDKCallback(EADSCallType type) => OnSDKCallback(type, new Dictionary<string, string>());

    public void OnSDKCallback(EADSCallType type, string errorMsg) =>
        OnSDKCallback(type, new Dictionary<string, string> { ["errorMsg"] = errorMsg });

    public void OnSDKCallback(EADSCallType type, JsonElement json) => Report(type, json.GetRawText());

    public void OnSDKCallback(EADSCallType type, Dictionary<string, string> map) =>
        Report(type, JsonSerializer.Serialize(map, Relaxed));

    /// <summary>
    /// Writes "\uXXXX" escapes back as the characters they stand for, so non-ASCII texts reach the scripts readable.
    /// Escapes of quotes, backslashes and control characters stay: undone, they would break the JSON text.
    /// </summary>
    public static string Unescape(string json) => UnicodeEscape().Replace(json, m =>
    {
        var code = int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return code < 0x20 || code == '"' || code == '\\' || code is >= 0xD800 and <= 0xDFFF ? m.Value : ((char)code).ToString();
    });

    private void Report(EADSCallType type, string json)
    {
        var text = Unescape(json);
        var target = queue ?? OrreryEngine.Current.MainThread;
        target.Post(() => _onSDKCallback?.Invoke((int)type, text));
    }

    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.Default };

    [GeneratedRegex(@"\\[uU]([0-9a-fA-F]{4})")]
    private static partial Regex UnicodeEscape();
}
