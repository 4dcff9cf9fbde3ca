using System.Reflection;
using Orrery.Engine.Scenes;

namespace Orrery.Player;

/// <summary>
/// A package built for the runtime (it has "buildsettings.json" or "packetconfig.json") starts in the runtime's
/// bootstrap scene, whose expansion check loads "main" with the entry component. A scene of the same name in the
/// package's build list takes precedence over the runtime's.
/// </summary>
internal static class RuntimeMode
{
    public const string BootstrapScene = "bootstrap";

    private static readonly string[] Markers = ["buildsettings.json", "packetconfig.json"];

    public static bool Applies(string packageFolder) => Markers.Any(m => File.Exists(Path.Combine(packageFolder, m)));

    /// <summary>Makes the runtime's scenes loadable in the running engine.</summary>
    public static void Register()
    {
        // The entry component and the start-up live in the runtime assembly; loading it lets scenes name them.
        _ = typeof(Main).Assembly;
        SceneManager.AddSource(new EmbeddedScenes());
    }

    private sealed class EmbeddedScenes : ISceneSource
    {
        public string? ReadScene(string name)
        {
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("RuntimeScenes." + name + ".scene.json");
            if (stream is null)
            {
                return null;
            }

            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
    }
}
