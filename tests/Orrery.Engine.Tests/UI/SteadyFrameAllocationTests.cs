/*
 * Measures the bytes the engine allocates while a busy screen runs, and fails on a single one. The
 * test builds images, a button, a moving picture and text counters, runs frames until caches and
 * buffers have filled, then compares the thread's allocation counter before and after 300 more.
 * `CounterTimer` changes some of the texts from a timer task meanwhile, so text layout is part of
 * the measured work. Whatever the test itself does inside a frame must be free of allocations too.
 */
using System.Collections;
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.Tasks;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;

namespace Orrery.Engine.Tests.UI;

/// <summary>
/// A steady frame of a screen like a game's main screen allocates nothing: every allocation per frame is garbage the
/// collector must sweep while the player plays, and the pauses that follow are what players feel as hitches.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    /// <summary>
    /// The first value only names the case in the failure message; the flags choose the moving
    /// picture, the pointer position and the two-camera setup.
    /// </summary>
    [Theory]
    [InlineData("still screen, pointer outside", false, false, false)]
    [InlineData("a picture moving every frame, pointer over a button", true, true, false)]
    [InlineData("a world camera under a camera canvas, as the island screen", true, false, true)]
    public void RunFrame_SteadyScreenWithUiTextAndTimers_AllocatesNothing(string what, bool moving, bool pointerOver, bool underCameras)
    {
        using var ui = new UiFixture();
        if (underCameras)
        {
            var world = new SceneObject("World Camera").AddComponent<Camera>();
            world.Orthographic = true;
            world.ClearFlags = CameraClearFlags.SolidColor;
            world.Depth = 0;
            var island = new SceneObject("island").AddComponent<SpriteRenderer>();
            island.Sprite = new Sprite(UiFixture.WhiteTexture(16), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
            var canvasCamera = new SceneObject("UI Camera").AddComponent<Camera>();
            // The canvas camera has the higher depth and clears depth alone, so it draws over the
            // world camera's picture instead of erasing it.
            canvasCamera.ClearFlags = CameraClearFlags.Depth;
            canvasCamera.Depth = 1;
            ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            ui.Canvas.WorldCamera = canvasCamera;
        }

        var atlas = SpriteAtlas.Pack("steady", Enumerable.Range(0, 4).Select(i => ("s" + i, UiFixture.WhiteTexture(16), Vector4.Zero)).ToList());
        var images = new List<Image>();
        for (var i = 0; i < 60; i++)
        {
            // Ten columns and six rows, 40 apart, so the 24 x 22 pictures do not overlap; their
            // sprites cycle through the four in the atlas.
            var image = UiFixture.Child(ui.Root, "img" + i, 24, 22, new Vector2(-400 + (i % 10 * 40), -200 + (i / 10 * 40))).SceneObject.AddComponent<Image>();
            image.Sprite = atlas.GetSprite("s" + (i % 4));
            images.Add(image);
        }

        var button = UiFixture.Child(ui.Root, "button", 120, 40, new Vector2(300, 0)).SceneObject;
        button.AddComponent<Image>().Sprite = atlas.GetSprite("s0");
        button.AddComponent<Button>();
        var cloud = UiFixture.Child(ui.Root, "cloud", 300, 150, new Vector2(0, 200));
        cloud.SceneObject.AddComponent<Image>().Sprite = atlas.GetSprite("s1");
        var counters = new List<Text>();
        for (var i = 0; i < 12; i++)
        {
            var text = UiFixture.Child(ui.Root, "txt" + i, 120, 24, new Vector2(-500 + (i * 90), 320)).SceneObject.AddComponent<Text>();
            text.Font = UiFixture.LatinFont;
            text.FontSize = 16;
            text.Content = "Item " + i;
            counters.Add(text);
        }

        // The counters change four times a second through a timer task, as a resource bar does; their texts are made
        // beforehand so that the only allocations counted are the engine's.
        var amounts = Enumerable.Range(0, 16).Select(n => (200 + n).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var timer = new SceneObject("timer").AddComponent<CounterTimer>();
        timer.Counters = counters;
        timer.Amounts = amounts;
        timer.StartTask(timer.Tick());
        // The button is 300 right of the centre, which is (940, 360) on screen; the other position
        // lies outside the screen.
        ui.Host.Input.MousePosition = pointerOver ? new Vector2(640 + 300, 360) : new Vector2(-50, -50);

        var x = 0f;
        void Frame()
        {
            if (moving)
            {
                // Found by its path every frame, as a script's per-frame handler does.
                var found = (RectTransform)ui.Root.Find("cloud")!;
                // The remainder keeps x below 600 and so the picture between -300 and 300.
                x = (x + 0.2f) % 600;
                found.AnchoredPosition = new Vector2(x - 300, 200);
            }

            ui.Step();
        }

        // The warm-up lets one-time costs, such as compiled methods, caches and growing buffers,
        // fall outside the measurement.
        for (var i = 0; i < 240; i++)
        {
            Frame();
        }

        // This counter covers the current thread only, so tests running in parallel on other
        // threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            Frame();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty success: without ticks no text would change and zero bytes would
        // prove little. The count includes the warm-up, and 31 ticks take 7.75 seconds of engine
        // time.
        Assert.True(timer.Ticks > 30, "the timer task did not run");
        // The difference is already stored by now, so building this message cannot add to it.
        Assert.True(allocated == 0, $"{what}: {allocated} bytes over 300 steady frames ({allocated / 300.0:F1} per frame)");
    }

    private sealed class CounterTimer : Behaviour
    {
        /// <summary>
        /// One wait object serves every tick; a new one each time would itself be an allocation in
        /// the measured frames.
        /// </summary>
        private readonly WaitForSeconds quarter = new(0.25f);

        public List<Text> Counters { get; set; } = new();

        public string[] Amounts { get; set; } = [];

        public int Ticks { get; private set; }

        public IEnumerator Tick()
        {
            while (true)
            {
                yield return quarter;
                Ticks++;
                for (var i = 0; i < 3; i++)
                {
                    // Picks ready-made strings and wraps at the end: at tick 15 the three counters
                    // get entries 15, 0 and 1.
                    Counters[i].Content = Amounts[(Ticks + i) % Amounts.Length];
                }
            }
        }
    }
}
