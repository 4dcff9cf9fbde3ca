namespace Orrery.Runtime.Tests.Architecture;

/// <summary>
/// The runtime's layers, lowest first: the base that everything uses, the subsystems, then the start-up chain and
/// <c>Main</c> at the top. A unit may use the units below it; a use of a higher unit is a back-edge.
/// </summary>
internal static class LayerRules
{
    // The parts of app/ that everything uses; the rest of app/ is Main and what it starts.
    private static readonly HashSet<string> BaseFiles =
        [
            "app/Logger.cs", "app/PathRule.cs", "app/PureSingleton.cs", "app/TaskHost.cs", "app/BuildSettings.cs", "app/Seam.cs",
            "app/LooperManager.cs", "app/BundleKinds.cs", "app/EncryptionStream.cs", "app/EncryptHelper.cs", "app/RuntimeSession.cs",
        ];

    public static readonly string[] Order =
        ["base", "util", "storage", "timers", "config", "net", "assets", "audio", "scene", "ui", "platform", "lua", "startup", "app"];

    /// <summary>The unit of a source file, from its path relative to src/Orrery.Runtime.</summary>
    public static string UnitOf(string relativePath)
    {
        var path = relativePath.Replace('\\', '/');
        if (BaseFiles.Contains(path))
        {
            return "base";
        }

        var slash = path.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? "base" : path[..slash];
    }

    public static int RankOf(string unit)
    {
        var rank = Array.IndexOf(Order, unit);
        return rank >= 0 ? rank : throw new InvalidOperationException($"the folder '{unit}' of src/Orrery.Runtime has no layer: add it to LayerRules.Order");
    }
}
