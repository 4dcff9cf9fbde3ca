/*
 * Carries the secrets from the settings file into the build. Load checks each value's format
 * before it creates the record; the constructor itself checks nothing. Builder calls Load before
 * it writes any output, then hands the scramble values to the bundle writer and calls
 * ToBuildSettingsJson for the package.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrery.Bundler;

/// <summary>The build secrets from the game's settings file; checked before anything is written.</summary>
internal sealed record BuildSecrets(string Key64, string Iv64, string RecordSalt, string LuaEncryptionKey, byte ScrambleKey, int ScrambleStep, string NameKey, string CrashReporterAppId)
{
    public static BuildSecrets Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new BuildException($"No build secrets file at {path}.");
        }

        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new BuildException($"{path}: a JSON object is expected.");
        }
        catch (JsonException ex)
        {
            throw new BuildException($"{path}: not valid JSON: {ex.Message}");
        }

        // A missing key, a null, an unquoted number and a text that fails the check all end in the
        // same error, which names the key but does not show the value.
        string Text(string key, Func<string, bool> valid, string rule)
        {
            var value = root[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            return value is not null && valid(value) ? value : throw new BuildException($"{path}: \"{key}\" must be {rule}.");
        }

        // Both limits are inclusive; fractions and quoted numbers are rejected too.
        int Number(string key, int min, int max)
        {
            return root[key] is JsonValue v && v.TryGetValue<int>(out var n) && n >= min && n <= max ? n : throw new BuildException($"{path}: \"{key}\" must be an integer from {min} to {max}.");
        }

        // IsAsciiDigit admits only 0 to 9, so eight characters are also eight bytes in UTF-8.
        static bool Digits8(string s) => s.Length == 8 && s.All(char.IsAsciiDigit);
        // Arguments are evaluated in order, so the first bad key is the one reported. The limit of
        // 255 keeps the byte cast lossless. CrashReporterAppId may be empty but must be present as
        // a text.
        return new BuildSecrets(
            Text("KEY_64", Digits8, "8 decimal digits"),
            Text("IV_64", Digits8, "8 decimal digits"),
            Text("RecordSalt", s => s.Length > 0, "a text"),
            Text("LuaEncryptionKey", s => s.Length > 0, "a text"),
            (byte)Number("ScrambleKey", 0, 255),
            Number("ScrambleStep", 1, 1 << 20),
            Text("NameKey", s => s.Length == 14 && s.All(c => c is >= 'a' and <= 'z'), "14 lowercase letters"),
            Text("CrashReporterAppId", _ => true, "a text"));
    }

    /// <summary>The package's buildsettings.json: one compact object with the keys the runtime reads.</summary>
    public string ToBuildSettingsJson(string manifestPublicKey, string storeUrl = "")
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so this block must end, and flush into the stream, before
        // ToArray reads it.
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("KEY_64", Key64);
            json.WriteString("IV_64", Iv64);
            json.WriteString("RecordSalt", RecordSalt);
            json.WriteString("LuaEncryptionKey", LuaEncryptionKey);
            json.WriteNumber("ScrambleKey", ScrambleKey);
            json.WriteNumber("ScrambleStep", ScrambleStep);
            json.WriteString("NameKey", NameKey);
            json.WriteString("ManifestPublicKey", manifestPublicKey);
            json.WriteString("CrashReporterAppId", CrashReporterAppId);
            // With no address the key is left out rather than written empty.
            if (storeUrl.Length > 0)
            {
                json.WriteString("StoreUrl", storeUrl);
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
