using System.Text.Json;
using Orrery.Engine;

/// <summary>
/// The build's secrets and keys, read from "buildsettings.json" in the app package (written by the Bundler).
/// A missing or malformed file, or a value of the wrong shape, is logged once and leaves that value empty (0 for numbers),
/// so the parts that need it fail their own way (settings stay unreadable, scripts do not decipher). Main thread for
/// <see cref="Current"/>; loaded values are immutable.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "buildsettings.json";

    private static readonly SessionLocal<BuildSettings?> currentSlot = new();
    private static BuildSettings? current { get => currentSlot.Value; set => currentSlot.Value = value; }
    private static readonly SessionLocal<string?> currentPathSlot = new();
    private static string? currentPath { get => currentPathSlot.Value; set => currentPathSlot.Value = value; }

    private BuildSettings()
    {
    }

    /// <summary>DES key text of the enciphered settings (8 decimal digits).</summary>
    public string Key64 { get; private init; } = string.Empty;

    /// <summary>DES IV text of the enciphered settings (8 decimal digits).</summary>
    public string Iv64 { get; private init; } = string.Empty;

    /// <summary>Signing salt shared with the record service.</summary>
    public string RecordSalt { get; private init; } = string.Empty;

    public string LuaEncryptionKey { get; private init; } = string.Empty;

    /// <summary>Bundle byte scrambler key, 0 to 255.</summary>
    public int ScrambleKey { get; private init; }

    /// <summary>Bundle byte scrambler stride, positive.</summary>
    public int ScrambleStep { get; private init; }

    /// <summary>Bundle name key: 14 lower-case letters.</summary>
    public string NameKey { get; private init; } = string.Empty;

    /// <summary>Base64 SubjectPublicKeyInfo DER of the manifest signing key.</summary>
    public string ManifestPublicKey { get; private init; } = string.Empty;

    public string CrashReporterAppId { get; private init; } = string.Empty;

    /// <summary>The app's store page, opened by the forced-update message; optional.</summary>
    public string StoreUrl { get; private init; } = string.Empty;

    /// <summary>The settings of the running package, read on first use (and again when the package folder changes).</summary>
    public static BuildSettings Current
    {
        get
        {
            var path = Path.Combine(Application.PackagePath, FileName);
            if (current is null || currentPath != path)
            {
                current = Load(path);
                currentPath = path;
                current.ApplyKeys();
            }

            return current;
        }
    }

    /// <summary>
    /// Hands the bundle byte scrambler and the bundle name key to their users; a missing or invalid value leaves the
    /// development default in place (its absence was logged when the file was read).
    /// </summary>
    public void ApplyKeys()
    {
        if (ScrambleStep > 0)
        {
            EncryptionStream.Configure((byte)ScrambleKey, ScrambleStep);
        }
        else
        {
            EncryptionStream.Reset();
        }

        if (NameKey.Length > 0)
        {
            EncryptHelper.Configure(NameKey);
        }
        else
        {
            EncryptHelper.Reset();
        }
    }

    /// <summary>Reads <paramref name="file"/>; never throws (problems are logged and leave values empty).</summary>
    public static BuildSettings Load(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.LogError("构建配置读取失败：" + file + " " + ex.Message);
            return new BuildSettings();
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            return FromJson(doc.RootElement, file);
        }
        catch (JsonException ex)
        {
            Logger.LogError("构建配置解析失败：" + file + " " + ex.Message);
            return new BuildSettings();
        }
    }

    private static BuildSettings FromJson(JsonElement root, string file)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Logger.LogError("构建配置解析失败：" + file);
            return new BuildSettings();
        }

        return new BuildSettings
        {
            Key64 = Text(root, "KEY_64", file, IsDigits8),
            Iv64 = Text(root, "IV_64", file, IsDigits8),
            RecordSalt = Text(root, "RecordSalt", file, s => s.Length > 0),
            LuaEncryptionKey = Text(root, "LuaEncryptionKey", file, s => s.Length > 0),
            ScrambleKey = Number(root, "ScrambleKey", file, v => v is >= 0 and <= 255),
            ScrambleStep = Number(root, "ScrambleStep", file, v => v > 0),
            NameKey = Text(root, "NameKey", file, s => s.Length == 14 && s.All(char.IsAsciiLetterLower)),
            ManifestPublicKey = Text(root, "ManifestPublicKey", file, IsBase64),
            CrashReporterAppId = Text(root, "CrashReporterAppId", file, _ => true),
            StoreUrl = Text(root, "StoreUrl", null, _ => true),
        };
    }

    private static string Text(JsonElement root, string key, string? file, Func<string, bool> valid)
    {
        if (root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String && valid(value.GetString()!))
        {
            return value.GetString()!;
        }

        if (file is not null)
        {
            Logger.LogError("构建配置缺少或错误的值：" + key + " (" + file + ")");
        }

        return string.Empty;
    }

    private static int Number(JsonElement root, string key, string file, Func<int, bool> valid)
    {
        if (root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && valid(number))
        {
            return number;
        }

        Logger.LogError("构建配置缺少或错误的值：" + key + " (" + file + ")");
        return 0;
    }

    private static bool IsDigits8(string s) => s.Length == 8 && s.All(char.IsAsciiDigit);

    private static bool IsBase64(string s)
    {
        var buffer = new byte[s.Length];
        return s.Length > 0 && Convert.TryFromBase64String(s, buffer, out _);
    }
}
