/*
 * Holds the source folders to the order in LayerRules and keeps Raylib out of the headless
 * assemblies. The back-edges come from SourceGraph, which binds names in the sources, and are
 * compared with a text file of known exceptions in both directions: a new edge fails one test, a
 * listed edge that no longer exists fails another. The Raylib rule is checked twice, in the source
 * text and in the references of the built assemblies.
 */
using System.Text.RegularExpressions;

namespace Orrery.Runtime.Tests.Architecture;

public sealed partial class LayerTests
{
    private static string AllowListPath => Path.Combine(AppContext.BaseDirectory, "Architecture", "layer-back-edges.txt");

    /// <summary>
    /// Blank lines and lines starting with # are skipped. Any other line must equal a key of
    /// FoundBackEdges exactly, including case and the single spaces around the arrow.
    /// </summary>
    private static HashSet<string> AllowedBackEdges() =>
        File.ReadAllLines(AllowListPath)
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// A lower rank using a higher one is a back-edge: net has rank 5 and ui rank 9, so a use of ui
    /// in net gives "net -&gt; ui", while ui using net is left out. The value is one example place
    /// for the message.
    /// </summary>
    private static Dictionary<string, string> FoundBackEdges() =>
        SourceGraph.RuntimeEdges
            .Where(e => LayerRules.RankOf(e.Key.From) < LayerRules.RankOf(e.Key.To))
            .ToDictionary(e => e.Key.From + " -> " + e.Key.To, e => e.Value, StringComparer.Ordinal);

    [Fact]
    public void RuntimeFolders_LowerUsesHigher_OnlyKnownBackEdges()
    {
        var allowed = AllowedBackEdges();
        var fresh = FoundBackEdges().Where(e => !allowed.Contains(e.Key)).Select(e => $"{e.Key}   (e.g. {e.Value})").ToList();

        Assert.True(fresh.Count == 0, "A lower folder of src/Orrery.Runtime now reaches a higher one; pass what it needs in from above instead:\n" + string.Join('\n', fresh));
    }

    [Fact]
    public void RuntimeFolders_KnownBackEdgeCut_RemovedFromAllowList()
    {
        var found = FoundBackEdges();
        var gone = AllowedBackEdges().Where(e => !found.ContainsKey(e)).ToList();

        Assert.True(gone.Count == 0, "These back-edges are gone: delete their lines from Architecture/layer-back-edges.txt so they cannot come back:\n" + string.Join('\n', gone));
    }

    [Fact]
    public void RuntimeFolders_EveryFolder_HasALayer()
    {
        var root = Path.Combine(SourceGraph.RepositoryRoot, "src", "Orrery.Runtime");
        foreach (var dir in Directory.EnumerateDirectories(root).Where(d => Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories).Any()))
        {
            // The result is not needed: RankOf throws for a folder missing from LayerRules.Order,
            // and that exception fails the test. Folders without C# files are not asked about.
            LayerRules.RankOf(Path.GetFileName(dir));
        }

        // The graph itself sees the ordinary downward uses; an empty graph would pass the tests above for nothing.
        Assert.Contains(("app", "base"), SourceGraph.RuntimeEdges.Keys);
        Assert.Contains(("startup", "net"), SourceGraph.RuntimeEdges.Keys);
    }

    [Fact]
    public void RaylibLibrary_ReferencedOnlyInTheRaylibProject()
    {
        var src = Path.Combine(SourceGraph.RepositoryRoot, "src");
        // The trailing separator keeps a sibling folder whose name merely begins the same way from
        // being exempt.
        var platform = "Orrery.Engine.Raylib" + Path.DirectorySeparatorChar;
        var outside = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(src, f))
            .Where(f => !f.StartsWith(platform, StringComparison.Ordinal) && !f.Contains("/obj/", StringComparison.Ordinal))
            .Where(f => RaylibLibrary().IsMatch(File.ReadAllText(Path.Combine(src, f))))
            .ToList();

        Assert.True(outside.Count == 0, "Raylib-cs is used outside src/Orrery.Engine.Raylib:\n" + string.Join('\n', outside));
    }

    // Everything a headless game runs on: the hosts install the Raylib pieces (window, sound, image codec, glyph
    // rasteriser), so none of these may be built against them.
    [Theory]
    [InlineData("Orrery.Engine")]
    [InlineData("Orrery.Lua")]
    [InlineData("Orrery.Runtime")]
    public void HeadlessAssemblies_References_NeitherRaylibNorItsPlatformLayer(string assembly)
    {
        var references = System.Reflection.Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name).ToList();

        Assert.DoesNotContain("Raylib-cs", references);
        Assert.DoesNotContain("Orrery.Engine.Raylib", references);
        // Shows that the list was really read; an empty one would pass both checks above.
        Assert.Contains("System.Runtime", references);
    }

    /// <summary>
    /// This is matched against the whole file text, so a mention in a comment or string counts as a
    /// use too.
    /// </summary>
    [GeneratedRegex(@"\bRaylib_cs\b")]
    private static partial Regex RaylibLibrary();
}
