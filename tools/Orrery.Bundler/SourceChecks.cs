using System.Globalization;
using System.Text.RegularExpressions;
using Orrery.Lua;

namespace Orrery.Bundler;

/// <summary>
/// Checks of the game source that would otherwise fail only on a player's machine: Lua syntax (compiled by LuaJIT's
/// own parser, nothing run), and the tables the start-up chain reads. Every problem is reported with its file and line;
/// the build fails after all of them are listed.
/// </summary>
internal static partial class SourceChecks
{
    /// <summary>The text table of the start-up's texts: an id, then one column for each of its 13 languages.</summary>
    public const int LanguageColumns = 14;

    /// <summary>The network rule table: time-outs and retry counts of protobuf posts, HTTP reads and downloads.</summary>
    public const int WorldRuleColumns = 6;

    private const string CheckScript = """
        return function(source, name)
            local f, err = loadstring(source, name)
            return err or ""
        end
        """;

    /// <summary>Compiles every Lua source; returns "file:line: message" for each syntax error.</summary>
    public static List<string> CheckLua(IEnumerable<SourceAsset> assets)
    {
        var errors = new List<string>();
        var sources = assets.Where(a => a.SourcePath.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)).ToList();
        if (sources.Count == 0)
        {
            return errors;
        }

        using var state = new LuaState();
        using var check = state.Eval<LuaFunction>(CheckScript, "@orrery/syntax-check")!;
        foreach (var asset in sources)
        {
            // A short chunk name: Lua cuts long ones, and the message below names the whole path anyway.
            var error = check.Invoke<string, string, string>(File.ReadAllText(asset.SourcePath), "@" + Path.GetFileName(asset.SourcePath));
            if (string.IsNullOrEmpty(error))
            {
                continue;
            }

            var match = LuaLocation().Match(error);
            errors.Add(match.Success
                ? $"{asset.SourcePath}:{match.Groups[1].Value}: Lua syntax error: {match.Groups[2].Value}"
                : $"{asset.SourcePath}: Lua syntax error: {error}");
        }

        return errors;
    }

    /// <summary>Checks the start-up chain's tables; problems are errors, a missing table a warning (the chain has defaults).</summary>
    public static List<string> CheckTables(IReadOnlyCollection<SourceAsset> assets, Action<string> warn)
    {
        var errors = new List<string>();
        SourceAsset? Table(string name) => assets.FirstOrDefault(a => a.Importer == Importer.Table
            && string.Equals(Path.GetFileNameWithoutExtension(a.SourcePath), name, StringComparison.OrdinalIgnoreCase));

        if (Table("LanguageCCfg") is { } language)
        {
            foreach (var (line, cells) in Rows(language.SourcePath))
            {
                if (cells.Length < LanguageColumns)
                {
                    errors.Add($"{language.SourcePath}:{line}: a LanguageCCfg row needs {LanguageColumns} tab-separated cells (the id, then zh_cn zh_hk en_us de fr es pt_br ru it nl jp kr ar_ar); this one has {cells.Length}.");
                }
            }
        }
        else
        {
            warn("Assets/Prefabs/HostConfig/LanguageCCfg.txt is missing: the start-up screens will show text ids instead of texts.");
        }

        if (Table("WorldRuleC") is { } rules)
        {
            foreach (var (line, cells) in Rows(rules.SourcePath))
            {
                if (cells.Length != WorldRuleColumns || cells.Any(c => !int.TryParse(c.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out _)))
                {
                    errors.Add($"{rules.SourcePath}:{line}: the WorldRuleC row needs {WorldRuleColumns} whole numbers separated by tabs (protobuf time-out and retries, HTTP time-out and retries, download time-out and retries); found \"{string.Join("\\t", cells)}\".");
                }
            }
        }
        else
        {
            warn("Assets/Prefabs/HostConfig/WorldRuleC.txt is missing: network time-outs and retries keep the runtime's defaults.");
        }

        return errors;
    }

    /// <summary>The data rows of a text table with their line numbers (comments and empty lines skipped).</summary>
    private static IEnumerable<(int Line, string[] Cells)> Rows(string file)
    {
        var lines = File.ReadAllText(file).TrimStart('\uFEFF').Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var text = lines[i].TrimEnd('\r');
            if (text.Length > 0 && !text.StartsWith('#'))
            {
                yield return (i + 1, text.Split('\t'));
            }
        }
    }

    [GeneratedRegex(@"^[^:\n]*:(\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex LuaLocation();
}
