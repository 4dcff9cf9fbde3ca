using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Orrery.Engine.Raylib;

namespace Orrery.Runtime.Tests.UI;

public class UiShowcaseTests
{
    [Fact]
    public void Showcase_Headless_BuildsEveryComponentAndScrolls()
    {
        using var ui = new UiScripts();
        var screen = UiShowcase.Build();
        ui.Runtime.Host.Steps(8);

        Assert.Equal(3, screen.Title.SpriteInfo.Count);
        Assert.Single(screen.Title.HrefInfos);
        Assert.All(screen.Title.SpriteGraphics, g => Assert.Equal(4, g.MeshVertices.Length));
        Assert.Equal(6, screen.Chips.childrenElement.Count);
        Assert.True(screen.Greyed.lastGrayscale);

        screen.Scroll.verticalNormalizedPosition = 0;
        ui.Step();
        Assert.Equal(0, screen.Scroll.verticalNormalizedPosition, 2);
    }

    /// <summary>
    /// Saves the showcase as a PNG when ORRERY_UI_SHOWCASE names the file (run under xvfb-run); otherwise it does
    /// nothing, as every other test runs headless.
    /// </summary>
    [Fact]
    public void Showcase_Window_SavesTheScreenshotWhenAsked() => SaveScreenshotWhenAsked("ORRERY_UI_SHOWCASE", "UI toolkit", () => UiShowcase.Build());

    /// <summary>
    /// Builds a screen in a window and saves frame 20 as a PNG when <paramref name="variable"/> names the file (run
    /// under xvfb-run); otherwise it does nothing, as every other test runs headless.
    /// </summary>
    internal static void SaveScreenshotWhenAsked(string variable, string title, Action build)
    {
        var path = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        var data = Path.Combine(Path.GetTempPath(), "orrery-showcase-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        RuntimeHost.StartSession();
        using var host = new WindowHost(new EngineOptions { PackagePath = data, DataPath = data, ScreenWidth = 1280, ScreenHeight = 720 }, title);
        build();
        host.Screenshots[20] = Path.GetFullPath(path);
        host.Run(24);

        Assert.True(File.Exists(path));
    }
}

public class UiEffectsShowcaseTests
{
    [Fact]
    public void EffectsShowcase_Headless_BlursTheBackgroundAndGreysOneRowInOneDraw()
    {
        using var ui = new UiScripts();
        var screen = UiEffectsShowcase.Build();
        ui.Runtime.Host.Steps(4);

        Assert.NotNull(screen.Blur.BlurMaterial);
        Assert.Equal((640, 360), (screen.Background.Texture!.Width, screen.Background.Texture.Height));
        var grey = UIEffectGrayscale.SharedMaterial(UIGrayscale.GrayscaleFactor);
        Assert.All(screen.Greyed, i => Assert.Same(grey, i.Material));
        Assert.All(screen.Coloured, i => Assert.Null(i.Material));
        var greyDraws = ui.Runtime.Host.Device.Draws.Where(d => ReferenceEquals(d.Material, grey)).ToList();
        Assert.Single(greyDraws);
        Assert.Equal(screen.Greyed.Length * 2, greyDraws[0].Triangles);
    }

    /// <summary>Saves the effects screen as a PNG when ORRERY_UI_EFFECTS names the file (run under xvfb-run).</summary>
    [Fact]
    public void EffectsShowcase_Window_SavesTheScreenshotWhenAsked() =>
        UiShowcaseTests.SaveScreenshotWhenAsked("ORRERY_UI_EFFECTS", "UI effects", () => UiEffectsShowcase.Build());
}
