using System.Diagnostics;
using System.Net.Http;
using CS;
using Orrery.DevServer;
using Orrery.DevServer.Game.Protocol;
using Orrery.Engine;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;

namespace Orrery.EndToEnd.Tests;

public sealed class OutpostSessionTests
{
    private const string Main = "MainCanvas/MainLayer/UIMain";
    private const string Login = "MainCanvas/MainLayer/UILogin";

    [NeedsScriptEngineFact]
    public async Task PlayedSession_UpdateLoginBuildChatSettingsAndLostHeartBeat_BehaveLikeTheGame()
    {
        var built = OutpostBuild.EnsureBuilt();
        var root = Directory.CreateTempSubdirectory("orrery-e2e-").FullName;
        var clock = new ShiftedClock();
        await using var server = await OutpostBuild.StartServerAsync(built, clock);
        var package = OutpostBuild.CopyPackage(Path.Combine(built, "package"), Path.Combine(root, "package"), server.HttpPort, server.GamePort);
        var data = Path.Combine(root, "data");

        using (var game = new PlayerSession(package, data))
        {
            // First start: the server's 1.0.2 bundles are downloaded, then the scripts show the login screen.
            game.WaitForLog("[outpost] login screen shown", 20000);
            Assert.True(game.Logged("需要更新数量：" + OutpostBuild.UpdatedBundles));
            Assert.Same(game.Object("MainCanvas"), global::MainCanvas.Instance?.SceneObject);
            Assert.Same(game.Object("MainCanvas/Camera"), global::MainCanvas.uiCamera?.SceneObject);
            var sounds = SoundManager.Instance!;
            Assert.Equal("Sound/music", sounds.musicSource!.soundName);
            Assert.True(sounds.musicSource.IsPlaying() && sounds.musicSource.audioSource!.Clip!.Length > 10, "the music loop is not playing");

            // The hint names every character the name rule takes; Enter logs in without the login button.
            Assert.Contains("spaces", game.Get<Text>(Login + "/Window/NameInput/Placeholder").Content, StringComparison.Ordinal);
            AssertChineseLabelsDrawable(game.Object(Login));
            game.Get<InputField>(Login + "/Window/NameInput").Text = "ada";
            PressKey(game, Key.Enter);
            game.WaitForLog("[outpost] main screen shown for ada");
            AssertPlotHitAreasApart(game);

            game.Click(Main + "/IslandView/Slots/Slot1");
            Assert.Contains(sounds.EffectElements(), e => e.soundName == "Sound/click" && e.IsPlaying());
            game.Click(Main + "/BuildPanel/BuildList/Options/LumberMill/BuildButton");
            game.WaitForLog("[outpost] built lumber_mill on slot 1");
            Assert.Contains(sounds.EffectElements(), e => e.soundName == "Sound/build" && e.IsPlaying());
            Assert.True(game.Object(Main + "/IslandView/Slots/Slot1/Building").ActiveSelf);

            // The link breaks and the retry fails too (every packet of the server is garbage): the prompt says why,
            // and the counters stand still while the player is away.
            using var http = new HttpClient { BaseAddress = server.HttpBase };
            OnGameThread(http.PostAsync("/_fault/game?mode=garbage", null)).EnsureSuccessStatusCode();
            game.Click(Main + "/IslandView/Slots/Slot1");
            game.Click(Main + "/BuildPanel/Upgrade/UpgradeButton");
            game.WaitForLog("[outpost] reconnect failed");
            Assert.StartsWith("Could not reconnect: ", game.Get<Text>("MainCanvas/SpecialLayer/UIReconnect/Window/Status").Content, StringComparison.Ordinal);
            var stopped = Amounts(game);
            game.Host.Steps(120, 1.0);
            Assert.Equal(stopped, Amounts(game));
            OnGameThread(http.PostAsync("/_fault/game?mode=none", null)).EnsureSuccessStatusCode();
            game.Click("MainCanvas/SpecialLayer/UIReconnect/Window/RetryButton");
            game.WaitForLog("[outpost] reconnected");
            // Counting resumes with the link. Stepped in ordinary frames: two minutes in one jump would be two minutes
            // of heart-beat silence to the client, and it would rightly call the link lost again.
            Assert.True(game.Host.StepUntil(() => Amounts(game) != stopped, 3600), "the counters did not run again after the reconnect");

            // A long press on the lumber mill tells what it is and leaves it selected (the release is no tap).
            var mill = game.Get<RectTransform>(Main + "/IslandView/Slots/Slot1").ScreenRect;
            game.Host.Input.MousePosition = new System.Numerics.Vector2(mill.X + mill.Width / 2, mill.Y + mill.Height / 2);
            game.Host.Step();
            game.Host.Input.SetMouseButton(MouseButton.Left, true);
            game.WaitForLog("[outpost] info for lumber_mill on slot 1", 1_000_000);
            game.Host.Input.SetMouseButton(MouseButton.Left, false);
            game.Host.Steps(3);
            Assert.True(game.Object(Main + "/Toast").ActiveSelf);
            Assert.Contains("Lumber", game.Get<Text>(Main + "/Toast/Text").Content, StringComparison.Ordinal);
            Assert.True(game.Object(Main + "/BuildPanel/Upgrade").ActiveSelf);

            // The settings panel pops open and shrinks away; buttons give way under the pointer.
            Assert.NotNull(game.Object(Main + "/TopBar/SettingsButton").GetComponent<UIClickScale>());
            game.Click(Main + "/TopBar/SettingsButton");
            var window = game.Object(Main + "/SettingsPanel/Window").Transform;
            Assert.True(game.Object(Main + "/SettingsPanel").ActiveSelf);
            Assert.True(window.LocalScale.X < 0.9f);
            game.Host.Steps(30);
            Assert.Equal(1f, window.LocalScale.X, 3);
            game.Click(Main + "/SettingsPanel/Window/CloseButton");
            Assert.True(game.Object(Main + "/SettingsPanel").ActiveSelf);
            game.Host.Steps(30);
            Assert.False(game.Object(Main + "/SettingsPanel").ActiveSelf);
            Assert.Equal(1f, window.LocalScale.X, 3);

            // The debug keys of a development build reach the scripts: F8 opens the settings panel, F11 logs the state.
            PressKey(game, Key.F8);
            Assert.True(game.Object(Main + "/SettingsPanel").ActiveSelf);
            game.Click(Main + "/SettingsPanel/Window/CloseButton");
            game.Host.Steps(30);
            Assert.False(game.Object(Main + "/SettingsPanel").ActiveSelf);
            PressKey(game, Key.F11);
            game.WaitForLog("[outpost] state: wood ");

            // An hour of production later the town hall can reach level 2 (the server pushes the new amounts).
            clock.Offset = TimeSpan.FromHours(1);
            game.Host.Steps(120);
            game.Click(Main + "/IslandView/Slots/Slot0");
            game.Click(Main + "/BuildPanel/Upgrade/UpgradeButton");
            game.WaitForLog("[outpost] upgraded town_hall to level 2");
            Assert.Contains(sounds.EffectElements(), e => e.soundName == "Sound/upgrade" && e.IsPlaying());
            Assert.Equal("2", game.Get<Text>(Main + "/IslandView/Slots/Slot0/Badge/Level").Content);

            // Chat between this player and a second one on the same server.
            using var other = OnGameThread(RawGameClient.ConnectAsync(server.GamePort));
            OnGameThread(other.SendAsync(1001, 1, new LoginRequest { PlayerName = "bo" }));
            OnGameThread(other.ReceiveAsync(1002, TimeSpan.FromSeconds(10)));
            OnGameThread(other.SendAsync(1021, 2, new ChatRequest { Text = "hi ada :wave: <3 [-1#ada] <b>x</b>" }));
            game.WaitForLog("[outpost] chat from bo: hi ada :wave:");
            game.Host.Steps(6);

            // Bo's line: both emoji drawn from the emoji atlas, bo's name the one link (the typed tags stay text).
            var line = game.Object(Main + "/ChatPanel/Scroll/Viewport/Content").GetComponentsInChildren<Velmora.Rich.RichText>(true).Last();
            Assert.Equal(["wave", "heart"], line.SpriteInfo.Select(t => t.spriteName));
            Assert.Contains(line.SpriteGraphics, g => g.SceneObject.Name == "wave" && g.MainTexture is not null);
            var link = Assert.Single(line.HrefInfos);
            Assert.Equal("bo", link.HrefValue);
            Assert.DoesNotContain("<b>", line.text, StringComparison.Ordinal);

            // A click on bo's name (a real pointer press and release on the link) addresses bo.
            var box = link.Boxes[0];
            var point = line.Transform.TransformPoint(new System.Numerics.Vector3(box.X + (box.Width / 2), box.Y + (box.Height / 2), 0));
            game.Host.Input.MousePosition = new System.Numerics.Vector2(point.X, point.Y);
            game.Host.Step();
            game.Host.Input.SetMouseButton(MouseButton.Left, true);
            game.Host.Step();
            game.Host.Input.SetMouseButton(MouseButton.Left, false);
            game.WaitForLog("[outpost] chat link to bo", 10);
            var chatInput = game.Get<InputField>(Main + "/ChatPanel/Input");
            Assert.Equal("@bo ", chatInput.Text);

            // The emoji bar puts codes into the input; bo receives the code, which ada's own line shows as a sprite.
            game.Click(Main + "/ChatPanel/EmojiButton");
            Assert.True(game.Object(Main + "/ChatPanel/EmojiBar").ActiveSelf);
            game.Click(Main + "/ChatPanel/EmojiBar/heart");
            Assert.Equal("@bo :heart:", chatInput.Text);
            game.Click(Main + "/ChatPanel/SendButton");
            var fromAda = ReceiveChatFrom(other, game, "ada");
            Assert.Equal("@bo :heart:", fromAda.Text);
            game.WaitForLog("[outpost] chat from ada: @bo :heart:");
            var own = game.Object(Main + "/ChatPanel/Scroll/Viewport/Content").GetComponentsInChildren<Velmora.Rich.RichText>(true).Last();
            Assert.Equal(["heart"], own.SpriteInfo.Select(t => t.spriteName));

            // The rewarded ad: the bridge's clip plays in the window; watched to the end, the server pays 50 of each.
            game.WaitForLog("[outpost] ad ready");
            game.Click(Main + "/TopBar/AdButton");
            game.WaitForLog("[outpost] ad reward 50 wood, 50 stone, 50 food");
            Assert.Contains("+50", game.Get<Text>(Main + "/Toast/Text").Content, StringComparison.Ordinal);

            // The screenshot button saves a PNG of the game view and shows it in the photo panel.
            game.Click(Main + "/ScreenshotButton");
            game.WaitForLog("[outpost] screenshot saved to ", 30);
            var shot = Directory.GetFiles(Path.Combine(data, "Screenshots"), "screenshot-*.png").Single();
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, File.ReadAllBytes(shot)[..4]);
            Assert.True(game.Object(Main + "/PhotoPanel").ActiveSelf);
            Assert.NotNull(game.Get<RawImage>(Main + "/PhotoPanel/Window/Frame/Photo").Texture);
            Assert.Contains(shot, game.Get<Text>(Main + "/PhotoPanel/Window/Path").Content, StringComparison.Ordinal);
            game.Click(Main + "/PhotoPanel/Window/CloseButton");
            game.Host.Steps(30);
            Assert.False(game.Object(Main + "/PhotoPanel").ActiveSelf);

            // The second island is a chapter of network resources: the resource server fails it first (the player
            // can retry), then it downloads as one group and shows.
            OnGameThread(http.PostAsync("/_fault/resources?mode=error&status=503", null)).EnsureSuccessStatusCode();
            game.Click(Main + "/ChapterButton");
            game.WaitForLog("[outpost] chapter download failed", 100_000);
            Assert.True(game.Object(Main + "/ChapterPanel/Download/RetryButton").ActiveSelf);
            Assert.Contains("retry", game.Get<Text>(Main + "/ChapterPanel/Download/Status").Content, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(data, "island2*.ab", SearchOption.AllDirectories));
            OnGameThread(http.PostAsync("/_fault/resources?mode=none", null)).EnsureSuccessStatusCode();
            game.Click(Main + "/ChapterPanel/Download/RetryButton");
            game.WaitForLog("[outpost] chapter shown: Misty Isle", 100_000);
            Assert.Equal(1f, game.Get<RectTransform>(Main + "/ChapterPanel/Download/Bar/Fill").AnchorMax.X, 3);
            Assert.NotNull(game.Get<RawImage>(Main + "/ChapterPanel/Island").Texture);
            Assert.NotNull(game.Get<RawImage>(Main + "/ChapterPanel/Lighthouse").Texture);
            Assert.Contains("lighthouse", game.Get<Text>(Main + "/ChapterPanel/Header/Greeting").Content, StringComparison.Ordinal);
            Assert.Equal(4, Directory.GetFiles(data, "island2*.ab", SearchOption.AllDirectories).Length);
            game.Click(Main + "/ChapterPanel/BackButton");
            Assert.False(game.Object(Main + "/ChapterPanel").ActiveSelf);

            // The volume sliders change what plays at once.
            game.Get<Slider>(Main + "/SettingsPanel/Window/MusicVolume").Value = 0.25f;
            Assert.Equal(0.25f, sounds.musicSource.audioSource!.Volume, 3);
            game.Get<Slider>(Main + "/SettingsPanel/Window/SoundVolume").Value = 0.5f;
            game.Click(Main + "/IslandView/Slots/Slot2");
            Assert.All(sounds.EffectElements(), e => Assert.Equal(0.5f, e.audioSource!.Volume, 3));

            // Settings: music and sound switch off at once, for what plays now and what plays next.
            game.Get<Toggle>(Main + "/SettingsPanel/Window/Music").IsOn = false;
            Assert.True(sounds.musicSource.audioSource!.Mute);
            game.Get<Toggle>(Main + "/SettingsPanel/Window/Sound").IsOn = false;
            game.Click(Main + "/IslandView/Slots/Slot2");
            Assert.All(sounds.EffectElements(), e => Assert.True(e.audioSource!.Mute, e.soundName + " is not muted"));
            game.Get<Toggle>(Main + "/SettingsPanel/Window/Sound").IsOn = true;
            Assert.All(sounds.EffectElements(), e => Assert.False(e.audioSource!.Mute, e.soundName + " is still muted"));

            // Settings: hide the chat, choose Chinese.
            game.Get<Toggle>(Main + "/SettingsPanel/Window/ShowChat").IsOn = false;
            game.Get<Toggle>(Main + "/SettingsPanel/Window/Language/Chinese").IsOn = true;
            game.Host.Steps(30);
            Assert.False(game.Object(Main + "/ChatPanel").ActiveSelf);

            // The whole screen switches at once: the other toggle, the game's own chat line, every label's font.
            Assert.False(game.Get<Toggle>(Main + "/SettingsPanel/Window/Language/English").IsOn);
            var lines = game.Object(Main + "/ChatPanel/Scroll/Viewport/Content").GetComponentsInChildren<Text>(true).Select(t => t.Content).ToList();
            Assert.Contains(lines, l => l.Contains("登上了海岛", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("landed on the island", StringComparison.Ordinal));
            Assert.Contains("分钟", game.Get<Text>(Main + "/TopBar/Wood/Rate").Content, StringComparison.Ordinal);
            AssertChineseLabelsDrawable(game.Object(Main));

            // What the player did reached the dev server's analytics collector.
            AssertAnalytics(game, http, ("RoleModel", "login"), ("ActionModel", "build"), ("ActionModel", "upgrade"), ("ResourceModel", "spend"), ("PurchaseModel", "ad_reward"));
        }

        using (var game = new PlayerSession(package, data))
        {
            // Second start: no update, the choices are back, the name is remembered, the chapter is still kept.
            game.WaitForLog("[outpost] login screen shown", 20000);
            Assert.Equal(4, Directory.GetFiles(data, "island2*.ab", SearchOption.AllDirectories).Length);
            Assert.False(game.Logged("需要更新数量：" + OutpostBuild.UpdatedBundles));
            Assert.Equal("ada", game.Get<InputField>(Login + "/Window/NameInput").Text);
            Assert.Equal("本地海岛", game.Object(Login + "/Window/ServerList/Viewport/Content").GetComponentsInChildren<Text>(true).First().Content);
            AssertChineseLabelsDrawable(game.Object(Login));
            game.Click(Login + "/Window/LoginButton");
            game.WaitForLog("[outpost] main screen shown for ada");
            Assert.False(game.Object(Main + "/ChatPanel").ActiveSelf);
            Assert.True(game.Get<Toggle>(Main + "/SettingsPanel/Window/Language/Chinese").IsOn);
            Assert.False(game.Get<Toggle>(Main + "/SettingsPanel/Window/Music").IsOn);
            Assert.True(SoundManager.Instance!.musicSource!.audioSource!.Mute);
            Assert.Contains("资源", game.Get<Text>(Main + "/TopBar/Storage/Text").Content + game.Get<Text>(Main + "/SettingsPanel/Window/Header/Title").Content, StringComparison.Ordinal);

            // The server stops answering heart beats: after the silence the reconnect prompt comes up.
            using var http = new HttpClient { BaseAddress = server.HttpBase };
            OnGameThread(http.PostAsync("/_fault/game?mode=no-heartbeat", null)).EnsureSuccessStatusCode();
            game.WaitForLog("[outpost] reconnect prompt shown", 4000);
            Assert.NotNull(Orrery.Engine.SceneObject.FindIncludingInactive("MainCanvas/SpecialLayer/UIReconnect")
                ?? Orrery.Engine.SceneObject.FindIncludingInactive("MainCanvas/MainLayer/UIReconnect"));
        }

        // A third start comes 40 days later by the device's clock: the retention rule (30 days with this much free
        // space) deletes the chapter nobody opened since.
        // The clocks are the session's: they are set in the new session, before the game starts.
        var later = DateTimeOffset.UtcNow.AddDays(40).ToUnixTimeMilliseconds() - Environment.TickCount64;
        try
        {
            using var game = new PlayerSession(package, data, () =>
            {
                GameClock.SetDeviceClock(() => later + Environment.TickCount64);
                TimeUtil.UtcNow = () => DateTime.UnixEpoch.AddMilliseconds(later + Environment.TickCount64);
            });
            game.WaitForLog("[outpost] login screen shown", 20000);
            Assert.Empty(Directory.GetFiles(data, "island2*.ab", SearchOption.AllDirectories));
        }
        finally
        {
            GameClock.SetDeviceClock(null);
            TimeUtil.UtcNow = () => DateTime.UtcNow;
            GameClock.Reset();
        }

        Directory.Delete(root, true);
    }

    /// <summary>
    /// Waits for <paramref name="task"/> on this thread: the session steps the engine on the thread that created it,
    /// and an await could resume the test elsewhere, where the engine would not raise its log events.
    /// </summary>
    private static T OnGameThread<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private static void OnGameThread(Task task) => task.GetAwaiter().GetResult();

    private static void PressKey(PlayerSession game, Key key)
    {
        game.Host.Input.SetKey(key, true);
        game.Host.Step();
        game.Host.Input.SetKey(key, false);
        game.Host.Step();
    }

    private static string Amounts(PlayerSession game) =>
        string.Join(",", new[] { "Wood", "Stone", "Food" }.Select(k => game.Get<Text>(Main + "/TopBar/" + k + "/Amount").Content));

    /// <summary>No point of the island hits two plots: the pointer-catching graphics of different slots never overlap.</summary>
    private static void AssertPlotHitAreasApart(PlayerSession game)
    {
        var areas = Enumerable.Range(0, 9).Select(slot =>
        {
            var graphics = game.Object(Main + "/IslandView/Slots/Slot" + slot).GetComponentsInChildren<Graphic>(true).Where(g => g.RaycastTarget).ToList();
            Assert.NotEmpty(graphics);
            return graphics.Select(g => g.SceneObject.GetComponent<RectTransform>()!.ScreenRect).ToList();
        }).ToList();
        for (var a = 0; a < areas.Count; a++)
        {
            for (var b = a + 1; b < areas.Count; b++)
            {
                foreach (var ra in areas[a])
                {
                    foreach (var rb in areas[b])
                    {
                        var overlap = ra.X < rb.X + rb.Width && rb.X < ra.X + ra.Width && ra.Y < rb.Y + rb.Height && rb.Y < ra.Y + ra.Height;
                        Assert.False(overlap, $"the hit areas of slots {a} ({ra}) and {b} ({rb}) overlap");
                    }
                }
            }
        }
    }

    /// <summary>Every label showing Chinese characters uses the font that has them (the others draw nothing for them).</summary>
    private static void AssertChineseLabelsDrawable(Orrery.Engine.SceneObject screen)
    {
        var chinese = screen.GetComponentsInChildren<Text>(true).Where(t => t.Content.Any(c => c >= '\u4e00' && c <= '\u9fff')).ToList();
        Assert.NotEmpty(chinese);
        foreach (var label in chinese)
        {
            var font = label.Font!;
            Assert.True(font.IsLoaded, $"\"{label.Content}\" on {label.SceneObject.Name} has no loaded font ({font.LoadError ?? "none"})");
            var wanted = label.Content.Where(c => c >= '\u4e00' && c <= '\u9fff').Select(c => ((int)c, label.FontSize, false)).Distinct().ToList();
            font.RequestCharacters(wanted);
            Assert.All(wanted, w => Assert.True(font.GetGlyph(w.Item1, w.Item2, false).Found, $"\"{label.Content}\" on {label.SceneObject.Name}: its font has no '{(char)w.Item1}'"));
        }
    }

    /// <summary>Steps the game until the collector holds a record of each method with its first argument (the uploader posts every few seconds).</summary>
    private static void AssertAnalytics(PlayerSession game, HttpClient http, params (string Method, string Trace)[] wanted)
    {
        var missing = wanted.ToList();
        for (var attempt = 0; attempt < 40 && missing.Count > 0; attempt++)
        {
            game.Host.Steps(60);
            var records = System.Text.Json.JsonDocument.Parse(OnGameThread(http.GetStringAsync("/record/analytics?limit=500"))).RootElement;
            missing.RemoveAll(w => records.EnumerateArray().Any(r =>
                r.GetProperty("method").GetString() == w.Method && r.GetProperty("args").EnumerateArray().FirstOrDefault().ToString() == w.Trace));
        }

        Assert.True(missing.Count == 0, "no analytics record of " + string.Join(", ", missing));
    }

    private static ChatMessage ReceiveChatFrom(RawGameClient other, PlayerSession game, string name)
    {
        var stopwatch = Stopwatch.StartNew();
        while (stopwatch.Elapsed < TimeSpan.FromSeconds(20))
        {
            var receive = other.ReceiveAsync(1023, TimeSpan.FromSeconds(20));
            Assert.True(game.Host.StepUntil(() => receive.IsCompleted, 2000));
            var message = ChatMessage.Parser.ParseFrom(receive.Result);
            if (message.PlayerName == name)
            {
                return message;
            }
        }

        throw new Xunit.Sdk.XunitException("no chat message from " + name);
    }
}
