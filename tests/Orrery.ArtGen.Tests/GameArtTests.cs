/*
 * Checks the pictures and atlas files that GameArt.DrawAll returns as bytes keyed by path. The
 * drawing is done once, in the lazy Drawn, and shared by the tests; the repeat test draws a second
 * time to compare. Most picture tests decode a file with ImageCodec and look at its size or its
 * alpha bytes. The last test goes the other way: it reads the game's UI templates from the
 * repository and checks that the sprites and textures they name were drawn.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Orrery.ArtGen.Art;
using Orrery.Engine.Assets;
using Orrery.Engine.Bundles;

namespace Orrery.ArtGen.Tests;

public sealed partial class GameArtTests
{
    private static readonly Lazy<IReadOnlyDictionary<string, byte[]>> Drawn = new(() =>
    {
        // The codec must be ready before anything is drawn or decoded. Tests pass Drawn.Value as
        // the argument of Decode, so this runs before their first decode and they need no setup of
        // their own. Lazy also keeps an exception thrown here, so one failed drawing fails each
        // test that reads Drawn.
        BuildSupport.EnsureImageCodec();
        return GameArt.DrawAll("unused").Files;
    });

    [Fact]
    public void DrawAll_Twice_GivesTheSameBytes()
    {
        BuildSupport.EnsureImageCodec();
        // A fresh drawing, since Drawn would hand back the same arrays and prove nothing.
        var again = GameArt.DrawAll("unused").Files;

        // Checked before the bytes, so that the lookup of each path in the second result cannot
        // miss.
        Assert.Equal(Drawn.Value.Keys, again.Keys);
        foreach (var (path, bytes) in Drawn.Value)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(again[path]), path + " differs between two runs");
        }
    }

    [Theory]
    [InlineData(SceneryArt.Island, 1280, 720)]
    [InlineData(SceneryArt.Backdrop, 1280, 720)]
    [InlineData(SceneryArt.Logo, 256, 256)]
    [InlineData(BuildingArt.Atlas + "/town_hall_5.png", 160, 160)]
    [InlineData(BuildingArt.Atlas + "/plot.png", 160, 160)]
    [InlineData(IconArt.Atlas + "/wood.png", 64, 64)]
    [InlineData(EmojiArt.Atlas + "/heart.png", 48, 48)]
    [InlineData(SkinArt.Atlas + "/panel.png", 72, 72)]
    public void DrawAll_Picture_HasItsSize(string path, int width, int height)
    {
        var image = ImageCodec.Decode(Drawn.Value[path]);

        Assert.NotNull(image);
        Assert.Equal((width, height), (image.Value.Width, image.Value.Height));
    }

    [Fact]
    public void DrawAll_Buildings_EveryTypeAtEveryLevelAndNotEmpty()
    {
        foreach (var type in BuildingArt.Types)
        {
            for (var level = 1; level <= 5; level++)
            {
                // A building without a picture for this level fails here, as the lookup raises for
                // a missing path.
                var image = ImageCodec.Decode(Drawn.Value[$"{BuildingArt.Atlas}/{type}_{level}.png"])!.Value;
                // Pixels are four bytes with alpha last, so pixel i has its alpha at 4i + 3: pixel
                // 2 at index 11.
                var opaque = Enumerable.Range(0, image.Width * image.Height).Count(i => image.Rgba[(i * 4) + 3] > 200);
                // A 160 by 160 picture has 25600 pixels and needs more than 2560 nearly opaque
                // ones.
                Assert.True(opaque > image.Width * image.Height / 10, $"{type}_{level} is almost empty");
            }
        }
    }

    [Fact]
    public void DrawAll_BuildingFrames_EveryFrameMovesSomethingAndKeepsTheSize()
    {
        foreach (var type in BuildingArt.Types)
        {
            for (var level = 1; level <= 5; level++)
            {
                var still = ImageCodec.Decode(Drawn.Value[$"{BuildingArt.Atlas}/{type}_{level}.png"])!.Value;
                var previous = still.Rgba;
                // The still picture serves as frame 0 and has no frame suffix, so the numbered
                // files run from 1 to Frames - 1.
                for (var frame = 1; frame < BuildingArt.Frames; frame++)
                {
                    var image = ImageCodec.Decode(Drawn.Value[$"{BuildingArt.Atlas}/{type}_{level}_{frame}.png"])!.Value;
                    Assert.Equal((still.Width, still.Height), (image.Width, image.Height));
                    Assert.False(image.Rgba.AsSpan().SequenceEqual(previous), $"{type}_{level}_{frame} looks like the frame before it");
                    // Moves the comparison on, so a frame must differ from its direct predecessor
                    // but may repeat an earlier one.
                    previous = image.Rgba;
                }
            }
        }
    }

    [Theory]
    [InlineData(EffectArt.Smoke)]
    [InlineData(EffectArt.Sparkle)]
    public void DrawAll_EffectTexture_SoftEdgedAndTransparentCorners(string path)
    {
        var image = ImageCodec.Decode(Drawn.Value[path])!.Value;

        Assert.Equal((EffectArt.Size, EffectArt.Size), (image.Width, image.Height));
        // Index 3 is the alpha of the first pixel, a corner of the picture.
        Assert.Equal(0, image.Rgba[3]);
        // Alpha of the middle pixel: in a 64 by 64 picture that is pixel 32 * 64 + 32 = 2080,
        // index 8323.
        Assert.True(image.Rgba[(((image.Height / 2 * image.Width) + (image.Width / 2)) * 4) + 3] > 200, path + " has no opaque middle");
    }

    [Fact]
    public void DrawAll_SlicedSprites_BordersFitInsideTheSprite()
    {
        using var atlas = JsonDocument.Parse(Drawn.Value[SkinArt.Atlas + "/atlas.json"]);
        var sprites = atlas.RootElement.GetProperty("sprites");
        // Also keeps the loop from passing on an empty sprite list.
        Assert.True(sprites.TryGetProperty("panel", out _));
        foreach (var sprite in sprites.EnumerateObject())
        {
            var image = ImageCodec.Decode(Drawn.Value[$"{SkinArt.Atlas}/{sprite.Name}.png"])!.Value;
            var b = sprite.Value.GetProperty("border").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            // Entries 0 and 2 lie across the width, 1 and 3 across the height. The comparison is
            // strict so that a middle remains: at 72 pixels wide, 24 + 24 passes and 36 + 36
            // fails.
            Assert.True(b[0] + b[2] < image.Width && b[1] + b[3] < image.Height, sprite.Name + " has borders larger than itself");
        }
    }

    [Fact]
    public void GameTemplates_SpriteReferences_NameDrawnSprites()
    {
        var prefabs = Path.Combine(RepositoryRoot(), "game", "Assets", "Prefabs", "UI", "Prefab");
        var templates = Directory.GetFiles(prefabs, "*.template.json");
        // Without templates the loop below would check nothing and still pass.
        Assert.NotEmpty(templates);
        // Maps the atlas path as templates write it to the folder its sprites are drawn into; a
        // new atlas used by a template needs an entry here.
        var atlases = new Dictionary<string, string>
        {
            ["Prefabs/UI/Atlas/Skin"] = SkinArt.Atlas,
            ["Prefabs/UI/Atlas/Icons"] = IconArt.Atlas,
            ["Prefabs/Garden/islandbuilding/Buildings"] = BuildingArt.Atlas,
            ["Prefabs/UI/Atlas/Emoji"] = EmojiArt.Atlas,
        };
        foreach (var file in templates)
        {
            foreach (Match m in PartReference().Matches(File.ReadAllText(file)))
            {
                var atlas = m.Groups["asset"].Value;
                Assert.True(atlases.TryGetValue(atlas, out var folder), $"{Path.GetFileName(file)}: unknown atlas {atlas}");
                Assert.True(Drawn.Value.ContainsKey($"{folder}/{m.Groups["part"].Value}.png"), $"{Path.GetFileName(file)}: no sprite {m.Groups["part"].Value} in {atlas}");
            }

            foreach (Match m in TextureReference().Matches(File.ReadAllText(file)))
            {
                // Font assets are accepted by their prefix alone, as they are not looked up among
                // the drawn files.
                var asset = m.Groups["asset"].Value;
                // A whole atlas (the chat's emoji for its rich text) is a reference too.
                Assert.True(asset.StartsWith("Prefabs/UI/Font/", StringComparison.Ordinal) || Drawn.Value.ContainsKey($"Assets/{asset}.png") || atlases.ContainsKey(asset), $"{Path.GetFileName(file)}: nothing drawn for {asset}");
            }
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the first parent holding the solution file; at
        // the drive's root Parent is null and the search ends in the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orrery.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("The repository root (Orrery.slnx) was not found.");
    }

    /// <summary>
    /// Needs "part" directly after "asset", with nothing but a comma and white space between:
    /// {"asset": "Prefabs/UI/Atlas/Icons", "part": "wood"} gives both groups.
    /// </summary>
    [GeneratedRegex("\"asset\":\\s*\"(?<asset>[^\"]+)\",\\s*\"part\":\\s*\"(?<part>[^\"]+)\"")]
    private static partial Regex PartReference();

    /// <summary>
    /// Needs the closing brace right after the asset, which keeps out references where a part
    /// follows.
    /// </summary>
    [GeneratedRegex("\"asset\":\\s*\"(?<asset>[^\"]+)\"\\s*}")]
    private static partial Regex TextureReference();
}
