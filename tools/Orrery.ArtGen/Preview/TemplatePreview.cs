/*
 * Opens a window, loads the package's bundles, builds a canvas with an event system, places the
 * template under it and runs a set number of frames. The bundles must be loaded before Find is
 * called, and the demo data needs the instantiated screen. Run returns 1 when the template or the
 * screenshot file is missing.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Bundles;
using Orrery.Engine.Raylib;
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;

namespace Orrery.ArtGen.Preview;

/// <summary>
/// Shows one UI template of a built package under a 1280 × 720 canvas and saves a screenshot. With demo data it
/// fills the widgets through the same child paths the game scripts use, so a broken path shows up here.
/// </summary>
internal static class TemplatePreview
{
    public static int Run(string package, string templateName, string screenshot, int frames, bool demo, bool chinese)
    {
        // The process id keeps previews running at the same time out of each other's data folder.
        var data = Path.Combine(Path.GetTempPath(), "orrery-artgen-preview-" + Environment.ProcessId);
        var options = new EngineOptions { PackagePath = package, DataPath = data, GameName = "preview", Version = "0", ScreenWidth = 1280, ScreenHeight = 720 };
        try
        {
            using var host = new WindowHost(options, "Orrery template preview");
            // Requested before the run, for five frames before its end: 40 frames give 35, and
            // short runs fall back to frame 1.
            host.Screenshots[Math.Max(1, frames - 5)] = screenshot;
            PackageBundles.OpenAll(package);
            var root = new SceneObject("Canvas");
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            var scaler = root.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(1280, 720);
            scaler.MatchWidthOrHeight = 0.5f;
            root.AddComponent<GraphicRaycaster>();
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var template = Find<ObjectTemplate>(templateName);
            if (template is null)
            {
                Console.Error.WriteLine($"orrery-artgen: the package has no template \"{templateName}\".");
                return 1;
            }

            var screen = template.Instantiate(root.Transform);
            if (demo)
            {
                DemoData.Fill(templateName, screen, chinese);
            }

            host.Run(frames);
            return File.Exists(screenshot) ? 0 : 1;
        }
        finally
        {
            // The host is disposed on leaving the try block, so the folder is deleted only after
            // it has shut down.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>
    /// Searches lazily, so the first bundle holding the name wins and later ones are not asked;
    /// null when none has it.
    /// </summary>
    public static T? Find<T>(string name)
        where T : EngineObject =>
        AssetBundle.GetAllLoadedAssetBundles().Select(b => b.LoadAsset<T>(name)).FirstOrDefault(a => a is not null);
}
