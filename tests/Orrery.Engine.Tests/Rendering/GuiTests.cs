/*
 * Checks the immediate-mode GUI: button clicks from mouse input, drawing order against the world,
 * and the rule that widgets belong inside a callback. Input is set on the fixture's host before a
 * step, the step runs the OnGui callback, and results come back through the clicks list or the
 * device's draw list. The order of setting input and stepping matters, as a press and its release
 * must fall in different frames.
 */
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Gui;
using Orrery.Engine.Rendering;
using Xunit;

namespace Orrery.Engine.Tests.Rendering;

public sealed class GuiTests : IDisposable
{
    private readonly EngineFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Clicks gains one entry per run of OnGui, true or false, so its length counts the runs while
    /// its true entries count the clicks.
    /// </summary>
    private (GuiCallback Gui, List<bool> Clicks) MakeButtonGui()
    {
        var clicks = new List<bool>();
        var gui = new SceneObject("monitor").AddComponent<GuiCallback>();
        var style = new GuiStyle { FontSize = 30, TextColor = Color.Green, Background = new Texture2D(2, 2) };
        gui.OnGui = () =>
        {
            Orrery.Engine.Gui.Gui.Label(new Rect(0, 0, 160, 105), "GC", style);
            clicks.Add(Orrery.Engine.Gui.Gui.Button(new Rect(0, 110, 100, 40), "播放"));
        };
        return (gui, clicks);
    }

    // Button at (0, 110) to (100, 150) from the top left of a 720-pixel-high window: y up, 570 to 610.
    [Theory]
    [InlineData(50, 590, 50, 590, true)]
    [InlineData(50, 590, 50, 300, false)]
    [InlineData(50, 300, 50, 590, false)]
    [InlineData(150, 590, 150, 590, false)]
    public void Button_PressAndRelease_ClicksOnlyWhenBothAreOnIt(float pressX, float pressY, float releaseX, float releaseY, bool clicked)
    {
        var (_, clicks) = MakeButtonGui();
        var input = fixture.Host.Input;
        input.MousePosition = new Vector2(pressX, pressY);
        input.SetMouseButton(MouseButton.Left, true);
        fixture.Host.Step();
        input.MousePosition = new Vector2(releaseX, releaseY);
        input.SetMouseButton(MouseButton.Left, false);
        fixture.Host.Step();
        // A further step with the button already up shows that a click is reported for one frame
        // and not repeated.
        fixture.Host.Step();

        Assert.Equal(clicked ? 1 : 0, clicks.Count(c => c));
        Assert.Equal(3, clicks.Count);
    }

    [Fact]
    public void GuiPass_DrawsAfterTheWorld_AndDisabledCallbacksDrawNothing()
    {
        var (gui, clicks) = MakeButtonGui();
        new SceneObject("cam").AddComponent<Camera>();
        new SceneObject("sprite").AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), Vector2.Zero);

        fixture.Host.Step();
        var draws = fixture.Host.Device.Draws;
        Assert.True(draws.Count >= 3, "world, label background and button");
        Assert.IsType<Texture2D>(draws[0].Texture);
        Assert.Equal(4, draws[0].Vertices);
        Assert.Equal(2, GuiLayer.For(fixture.Engine).LastWidgetCount);

        // With the callback off only the sprite's draw is left, and clicks stays at the single
        // entry from the first step.
        gui.Enabled = false;
        fixture.Host.Step();
        Assert.Single(fixture.Host.Device.Draws);
        Assert.Single(clicks);
    }

    [Fact]
    public void Label_OutsideAGuiCallback_Throws()
    {
        // The fixture has already made an engine, so what is lacking here is a running OnGui.
        Assert.Throws<InvalidOperationException>(() => Orrery.Engine.Gui.Gui.Label(new Rect(0, 0, 10, 10), "x"));
    }
}
