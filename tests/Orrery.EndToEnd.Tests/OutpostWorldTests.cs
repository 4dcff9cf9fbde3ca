/*
 * Plays one continuous session of the sample against a local server and checks the island world
 * through the camera, sprites, animators and particle systems. The steps build on each other: the
 * update must finish before the login, the login before the map gestures, and the build and
 * upgrade need the state left by what came before. Input helpers feed the mouse, wheel and keys
 * and step the host, so that the scripts see each change in a frame of its own. The two camera
 * helpers read the same camera after each gesture, one in world units and one in screen points.
 */
using System.Numerics;
using CS;
using Orrery.DevServer;
using Orrery.Engine;
using Orrery.Engine.Animation;
using Orrery.Engine.Hosting;
using Orrery.Engine.Particles;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;

namespace Orrery.EndToEnd.Tests;

/// <summary>The island world of the sample: the map camera, the building sprites, their animators and effects.</summary>
public sealed class OutpostWorldTests
{
    private const string Main = "MainCanvas/MainLayer/UIMain";

    [NeedsScriptEngineFact]
    public async Task Island_PanZoomBuildAndUpgrade_CameraStaysInsideAndBuildingsAnimateSmokeAndSparkle()
    {
        var built = OutpostBuild.EnsureBuilt();
        var root = Directory.CreateTempSubdirectory("orrery-e2e-world-").FullName;
        // The server reads this clock, so raising its offset later makes an hour pass for
        // production without waiting.
        var clock = new ShiftedClock();
        // The limit stretches the download: more than 4 MB at 1024 KB per second takes about four
        // seconds, enough frames to collect the progress samples checked below.
        await using var server = await OutpostBuild.StartServerAsync(built, clock, resourceKbPerSecond: 1024);
        var package = OutpostBuild.CopyPackage(Path.Combine(built, "package"), Path.Combine(root, "package"), server.HttpPort, server.GamePort);

        using (var game = new PlayerSession(package, Path.Combine(root, "data")))
        {
            // The update after the start-up clip: the panel's line shows the size so far, the total and the speed.
            var samples = new List<(long Downloaded, long Total, long Speed, string Text)>();
            // The condition doubles as the sampler: each time it is evaluated it records the
            // panel's numbers and text, then looks for the log line that ends the update. Frames
            // without a panel or a download text add nothing.
            game.Host.StepUntil(
                () =>
                {
                    if (Quelt.Updated.LoadingLogic.Panel is { DownloadText: { } text } panel)
                    {
                        samples.Add((panel.Download.Downloaded, panel.Download.Total, panel.Download.BytesPerSecond, text));
                    }

                    return game.Logged("热更新下载完成");
                },
                TimeSpan.FromSeconds(60));
            Assert.True(samples.Count > 10, $"the update showed its progress only {samples.Count} times");
            var total = samples[^1].Total;
            Assert.True(total > 4 << 20, $"the update is only {total} bytes");
            // The total has to be known from the first sample on; a total that grew while files
            // were found would make the shown fraction jump.
            Assert.All(samples, s => Assert.Equal(total, s.Total));
            Assert.True(samples.Zip(samples.Skip(1)).All(p => p.Second.Downloaded >= p.First.Downloaded), "the downloaded size went backwards");
            // The last sample is taken before or at the finishing log line, so it may fall short
            // of the total. For 5,000,000 bytes it must lie above 4,500,000.
            Assert.True(samples[^1].Downloaded > total * 9 / 10, $"the last progress was {samples[^1].Downloaded} of {total}");
            // Early samples can have a speed of zero, so the text is checked on the first one with
            // a measured speed.
            var fast = samples.First(s => s.Speed > 0);
            Assert.Matches(@"^Downloading \d+\.\d\dM/\d+\.\d\dM at \d+(\.\d\d)? (KB|MB)/s$", fast.Text);
            // The total is shown in units of 1,048,576 bytes with two decimals: 5,242,880 bytes
            // must read "/5.00M".
            Assert.Contains($"/{total / 1048576d:F2}M", fast.Text, StringComparison.Ordinal);
            Assert.Equal("Downloading {0} at {1}", LanguageCfgHelper.Instance.GetText("download_progress"));

            game.WaitForLog("[outpost] login screen shown", 20000);
            game.Get<InputField>("MainCanvas/MainLayer/UILogin/Window/NameInput").Text = "wen";
            game.Click("MainCanvas/MainLayer/UILogin/Window/LoginButton");
            game.WaitForLog("[outpost] main screen shown for wen");
            game.Host.Steps(5);

            // The island is a world under its own camera; the town hall is a sprite renderer that plays its frames.
            var camera = game.Get<Camera>("IslandWorld/IslandCamera");
            Assert.True(camera.Orthographic);
            Assert.NotNull(game.Get<SpriteRenderer>("IslandWorld/Island").Sprite);
            var hall = game.Object("IslandWorld/Slot0/Building");
            Assert.True(hall.ActiveSelf);
            // The plot's UI button has a building image too; it has to be disabled while the world
            // sprite draws the town hall, or the building would show twice.
            Assert.False(game.Get<Image>(Main + "/IslandView/Slots/Slot0/Building").Enabled);
            var hallSprite = hall.GetComponent<SpriteRenderer>()!;
            var seen = new HashSet<string>();
            // Add returns false for a name already seen, so the count is tested only when a new
            // frame appears, and stepping ends at the third distinct name or at the limit of 200.
            game.Host.StepUntil(() => seen.Add(hallSprite.Sprite?.Name ?? "none") && seen.Count >= 3, 200);
            Assert.True(seen.Count >= 3, "the town hall showed only " + string.Join(", ", seen));
            Assert.NotNull(hall.GetComponent<Animator>()!.Controller);

            // At zoom 1 the whole picture shows; the plots' buttons sit on the picture where the camera shows it.
            AssertSlotOnItsPlot(game, camera, 0);
            var full = camera.OrthographicSize;
            // Forty notches are meant to overshoot, so the size checked next is the zoom limit of
            // 2.5 and not the sum of the notches.
            Wheel(game, MouseOverSlot(game, 2), 40);
            Assert.Equal(full / 2.5f, camera.OrthographicSize, 3);
            AssertInsidePicture(camera);
            AssertSlotOnItsPlot(game, camera, 2);

            // A drag far past the edge stops at the edge of the picture; the press is no tap.
            var selectedBefore = game.Object(Main + "/IslandView/Slots/Slot4/Selection").ActiveSelf;
            Drag(game, MouseOverSlot(game, 4), new Vector2(4000, -3000));
            AssertInsidePicture(camera);
            var halfWidth = camera.OrthographicSize * camera.Aspect;
            // The picture follows the pointer, so dragging right and down leaves the camera at the
            // left and top edges. With a size of 1.44 and an aspect of 16:9, half the width is
            // 2.56 and the camera stops at (-3.84, 2.16).
            Assert.Equal(-(6.4f - halfWidth), camera.Transform.Position.X, 2);
            Assert.Equal(3.6f - camera.OrthographicSize, camera.Transform.Position.Y, 2);
            Assert.Equal(selectedBefore, game.Object(Main + "/IslandView/Slots/Slot4/Selection").ActiveSelf);
            AssertSlotOnItsPlot(game, camera, 1);

            // Zooming out again stops at the whole picture.
            Wheel(game, new Vector2(300, 300), -40);
            Assert.Equal(full, camera.OrthographicSize, 3);
            AssertInsidePicture(camera);

            // Two fingers (the mouse and, with Ctrl held, its mirror through the window's middle) spread apart: zoom in.
            Pinch(game, new Vector2(560, 380), new Vector2(420, 380));
            Assert.InRange(camera.OrthographicSize, full / 2.5f, full / 1.5f);
            AssertInsidePicture(camera);
            // Back to the whole picture, so the plots clicked next are not left outside the zoomed
            // view.
            Wheel(game, new Vector2(300, 300), -40);

            // A lumber mill smokes from its chimney; the build sparkles.
            game.Click(Main + "/IslandView/Slots/Slot1");
            game.Click(Main + "/BuildPanel/BuildList/Options/LumberMill/BuildButton");
            game.WaitForLog("[outpost] built lumber_mill on slot 1");
            game.Host.Steps(10);
            var smoke = game.Get<ParticleSystem>("IslandWorld/Slot1/Building/Smoke");
            Assert.True(smoke.IsAlive() && smoke.ParticleCount > 0, "the mill does not smoke");
            // The smoke object's position is the emission point; particle heights are compared
            // with it in world units, where Y grows upwards.
            var chimney = smoke.Transform.Position;
            Assert.All(smoke.Particles.ToArray(), p => Assert.True(p.Position.Y >= chimney.Y - 0.05f, $"smoke at {p.Position} sinks below the chimney at {chimney}"));
            var highest = smoke.Particles.ToArray().Max(p => p.Position.Y);
            Assert.True(highest > chimney.Y + 0.3f, $"the smoke rises only to {highest} over the chimney at {chimney}: {string.Join(" ", smoke.Particles.ToArray().Select(p => p.Position + "/" + p.Velocity + "/" + p.Age))}");
            Assert.True(smoke.SceneObject.GetComponent<ParticleSystemRenderer>()!.SharedMaterial?.MainTexture is not null, "the smoke has no picture");

            // An hour later the town hall can reach level 2: sparkles over it, and its frames are level 2's.
            clock.Offset = TimeSpan.FromHours(1);
            // The client learns the new amounts only from a later state push, which the server
            // sends every 200 ms, so the frames must run before the upgrade is clicked.
            game.Host.Steps(120);
            game.Click(Main + "/IslandView/Slots/Slot0");
            game.Click(Main + "/BuildPanel/Upgrade/UpgradeButton");
            game.WaitForLog("[outpost] upgraded town_hall to level 2");
            game.Host.Steps(3);
            var sparkles = game.Get<ParticleSystem>("IslandWorld/Slot0/Sparkles");
            Assert.True(sparkles.IsAlive() && sparkles.ParticleCount >= 20, "no sparkles over the upgraded town hall");
            // The level 1 frame names must go first, since every name in the set is checked
            // against the level 2 prefix.
            seen.Clear();
            game.Host.StepUntil(() => seen.Add(hallSprite.Sprite?.Name ?? "none") && seen.Count >= 2, 200);
            Assert.All(seen, name => Assert.StartsWith("town_hall_2", name, StringComparison.Ordinal));

            // The sparkles fade and go; the smoke goes on.
            game.Host.StepUntil(() => SceneObject.FindIncludingInactive("IslandWorld/Slot0/Sparkles") is null, 600);
            Assert.Null(SceneObject.FindIncludingInactive("IslandWorld/Slot0/Sparkles"));
            Assert.True(smoke.IsAlive());
        }

        Directory.Delete(root, true);
    }

    /// <summary>The camera shows nothing beyond the 12.8 x 7.2 unit picture.</summary>
    private static void AssertInsidePicture(Camera camera)
    {
        // The orthographic size is half the height of the view in world units; the aspect turns it
        // into half the width. Each edge of the view is then held inside the picture, with 0.01
        // units allowed for rounding.
        var halfHeight = camera.OrthographicSize;
        var halfWidth = halfHeight * camera.Aspect;
        var p = camera.Transform.Position;
        Assert.InRange(p.X - halfWidth, -6.4f - 0.01f, 6.4f);
        Assert.InRange(p.X + halfWidth, -6.4f, 6.4f + 0.01f);
        Assert.InRange(p.Y - halfHeight, -3.6f - 0.01f, 3.6f);
        Assert.InRange(p.Y + halfHeight, -3.6f, 3.6f + 0.01f);
    }

    /// <summary>A plot's button stands on the screen point where the camera shows its world foot point.</summary>
    private static void AssertSlotOnItsPlot(PlayerSession game, Camera camera, int slot)
    {
        var foot = camera.WorldToScreenPoint(game.Object("IslandWorld/Slot" + slot).Transform.Position);
        var rect = game.Get<RectTransform>(Main + "/IslandView/Slots/Slot" + slot);
        var screen = rect.ScreenRect;
        // The pivot is a fraction of the rectangle: X 100, width 80 and pivot 0.5 give 140.
        // Comparing the pivot, not the centre, keeps the check right for buttons anchored at their
        // foot; 2 screen units of distance are tolerated.
        var pivot = new Vector2(screen.X + (screen.Width * rect.Pivot.X), screen.Y + (screen.Height * rect.Pivot.Y));
        Assert.True(Vector2.Distance(pivot, new Vector2(foot.X, foot.Y)) < 2, $"slot {slot}'s button is at {pivot}, its plot at {foot}");
    }

    private static Vector2 MouseOverSlot(PlayerSession game, int slot)
    {
        // The rectangle moves with the camera, so the point holds only until the next pan or zoom
        // and is read anew for each gesture.
        var r = game.Get<RectTransform>(Main + "/IslandView/Slots/Slot" + slot).ScreenRect;
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }

    private static void Wheel(PlayerSession game, Vector2 at, int notches)
    {
        var input = game.Host.Input;
        input.MousePosition = at;
        game.Host.Steps(2);
        // One notch per frame, its direction from the sign: -40 sends forty scrolls of -1, and 0
        // sends none.
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            input.Scroll(new Vector2(0, Math.Sign(notches)));
            game.Host.Step();
        }
    }

    private static void Pinch(PlayerSession game, Vector2 from, Vector2 to)
    {
        var input = game.Host.Input;
        input.MousePosition = from;
        game.Host.Steps(2);
        // Ctrl and the button go down before the same step, so no frame sees a plain one-finger
        // press.
        input.SetKey(Key.LeftControl, true);
        input.SetMouseButton(MouseButton.Left, true);
        game.Host.Step();
        for (var i = 1; i <= 20; i++)
        {
            // From x 560 to 420 the pointer moves 7 per frame, and its mirror moves as far the
            // other way.
            input.MousePosition = Vector2.Lerp(from, to, i / 20f);
            game.Host.Step();
        }

        // Both are released with no step between them, so the gesture cannot continue as a
        // one-finger drag.
        input.SetMouseButton(MouseButton.Left, false);
        input.SetKey(Key.LeftControl, false);
        game.Host.Steps(2);
    }

    private static void Drag(PlayerSession game, Vector2 from, Vector2 by)
    {
        var input = game.Host.Input;
        input.MousePosition = from;
        game.Host.Step();
        input.SetMouseButton(MouseButton.Left, true);
        // The press gets a frame at the starting point, so the whole movement after it counts as
        // dragging.
        game.Host.Step();
        for (var i = 1; i <= 20; i++)
        {
            // A drag by (4000, -3000) moves (200, -150) per frame and reaches the full distance at
            // the twentieth; the pointer may leave the window on the way.
            input.MousePosition = from + (by * i / 20f);
            game.Host.Step();
        }

        input.SetMouseButton(MouseButton.Left, false);
        game.Host.Steps(2);
    }
}
