/*
 * Exercises DevTemplateSource on a temporary game folder: a test edits template files, calls
 * TakeChanged to pick up the edits, then calls Override to see whether the bundled object or the
 * file's version is handed out. The order matters, because the source is created after the
 * constructor has written the first files and so counts those as unchanged. Write and Template
 * build the files, and Write moves their write times forward so that edits are noticed.
 */
using System.Text.Json.Nodes;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Hosting;
using Orrery.Engine.Serialization;

namespace Orrery.Player.Tests;

/// <summary>Developer mode's template source on a real game folder: what changes is handed out, references as the build makes them.</summary>
public sealed class DevTemplateSourceTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("orrery-devtemplates-").FullName;
    private readonly HeadlessHost host;

    public DevTemplateSourceTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "package"));
        host = new HeadlessHost(new EngineOptions { PackagePath = Path.Combine(root, "package"), DataPath = Path.Combine(root, "data") });
        // The template source is given only this tree; the host works on the separate package and
        // data folders.
        Directory.CreateDirectory(Path.Combine(Prefabs, "UI", "Prefab"));
        Directory.CreateDirectory(Path.Combine(Prefabs, "Texture"));
        Directory.CreateDirectory(Path.Combine(Prefabs, "UI", "Atlas", "Skin.atlas"));
        // Four bytes are no complete image, but the reference test compares only paths, bundle
        // names and parts.
        File.WriteAllBytes(Path.Combine(Prefabs, "Texture", "Dot.png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        Write("Hello", "before");
        Write("Other", "other");
    }

    private string Prefabs => Path.Combine(root, "game", "Assets", "Prefabs");

    public void Dispose()
    {
        // The host goes first, since its package and data folders lie under the root deleted next.
        host.Dispose();
        Directory.Delete(root, true);
    }

    [Fact]
    public void Override_OnlyChangedTemplates_AreReadFromTheirFiles()
    {
        var source = new DevTemplateSource(Prefabs);
        var bundled = ObjectTemplate.Parse(Template("from the bundle"), "Hello");
        // Files present when the source was created are its baseline, so nothing is reported and
        // the bundled object itself comes back.
        Assert.Empty(source.TakeChanged(out var failed));
        Assert.False(failed);
        Assert.Same(bundled, source.Override("ui/prefab/hello", typeof(ObjectTemplate), bundled));

        Write("Hello", "after");
        // Changes are reported with the spelling on disk, while Override below is asked in lower
        // case and still finds the template.
        Assert.Equal(["UI/Prefab/Hello"], source.TakeChanged(out failed));
        Assert.False(failed);
        // Taking the changes uses them up: a second call without a new edit is empty.
        Assert.Empty(source.TakeChanged(out _));

        var served = Assert.IsType<ObjectTemplate>(source.Override("ui/prefab/hello", typeof(ObjectTemplate), bundled));
        Assert.Equal("after", served.RootNode["name"]!.GetValue<string>());
        Assert.Equal("Hello", served.Name);

        // Other templates, other types and failed bundle loads are left as the bundles gave them.
        var other = ObjectTemplate.Parse(Template("other bundle"), "Other");
        Assert.Same(other, source.Override("ui/prefab/other", typeof(ObjectTemplate), other));
        Assert.Same(bundled, source.Override("ui/prefab/hello", typeof(TextAsset), bundled));
        Assert.Null(source.Override("ui/prefab/hello", typeof(ObjectTemplate), null));
    }

    [Fact]
    public void TakeChanged_BrokenTemplate_ReportsAFailureAndKeepsThePreviousVersion()
    {
        var source = new DevTemplateSource(Prefabs);
        // This good edit must be taken first, so that there is a previous version other than the
        // bundled one to fall back on.
        Write("Hello", "good");
        Assert.Single(source.TakeChanged(out _));
        var bundled = ObjectTemplate.Parse(Template("from the bundle"), "Hello");

        File.WriteAllText(Path.Combine(Prefabs, "UI", "Prefab", "Hello.template.json"), "{ \"format\": oops");
        // Write has put the time about 20 seconds ahead by now; two minutes ahead is later still,
        // so the broken file counts as changed.
        File.SetLastWriteTimeUtc(Path.Combine(Prefabs, "UI", "Prefab", "Hello.template.json"), DateTime.UtcNow.AddMinutes(2));
        Assert.Empty(source.TakeChanged(out var failed));
        Assert.True(failed);
        // The name "good" rules out both the broken file and a return to the bundled template.
        var served = Assert.IsType<ObjectTemplate>(source.Override("ui/prefab/hello", typeof(ObjectTemplate), bundled));
        Assert.Equal("good", served.RootNode["name"]!.GetValue<string>());
    }

    /// <summary>
    /// The same picture can be named without regard to case, with or without its leading folders
    /// and extension. A folder ending in .atlas is referred to as one asset. A name that matches
    /// nothing under the prefabs folder stays as written and gets no bundle.
    /// </summary>
    [Theory]
    [InlineData("Texture/Dot", "Assets/Prefabs/Texture/Dot.png", "prefabs/texture/dot.ab")]
    [InlineData("texture/DOT", "Assets/Prefabs/Texture/Dot.png", "prefabs/texture/dot.ab")]
    [InlineData("Prefabs/Texture/Dot", "Assets/Prefabs/Texture/Dot.png", "prefabs/texture/dot.ab")]
    [InlineData("Assets/Prefabs/Texture/Dot.png", "Assets/Prefabs/Texture/Dot.png", "prefabs/texture/dot.ab")]
    [InlineData("UI/Atlas/Skin", "Assets/Prefabs/UI/Atlas/Skin.atlas", "prefabs/ui/atlas/skin.ab")]
    [InlineData("Fonts/DejaVuSans", "Fonts/DejaVuSans", null)]
    public void TakeChanged_References_AreMadeExplicitAsTheBuildDoes(string written, string asset, string? bundle)
    {
        var source = new DevTemplateSource(Prefabs);
        Write("Hello", "after", new JsonObject { ["asset"] = written, ["part"] = "coin" });
        Assert.Single(source.TakeChanged(out _));

        var served = (ObjectTemplate)source.Override("ui/prefab/hello", typeof(ObjectTemplate), ObjectTemplate.Parse(Template("bundle"), "Hello"))!;
        var reference = served.RootNode["components"]![0]!["fields"]!["Sprite"]!;
        Assert.Equal(asset, reference["asset"]!.GetValue<string>());
        // The ?. lets a missing bundle key read as null, which is what the Fonts case expects.
        Assert.Equal(bundle, reference["bundle"]?.GetValue<string>());
        Assert.Equal("coin", reference["part"]!.GetValue<string>());
    }

    private static string Template(string name, JsonObject? sprite = null)
    {
        // A JsonObject can have only one parent, so a sprite node passed in here cannot be put
        // into a second template.
        var fields = new JsonObject { ["Color"] = "#FFFFFFFF" };
        if (sprite is not null)
        {
            fields["Sprite"] = sprite;
        }

        return new JsonObject
        {
            ["format"] = ObjectTemplate.FormatName,
            ["root"] = new JsonObject
            {
                ["name"] = name,
                ["components"] = new JsonArray(new JsonObject { ["type"] = "Orrery.Engine.UI.Image", ["fields"] = fields }),
            },
        }.ToJsonString();
    }

    /// <summary>Saves a template as an editor would; the write time moves on so that the change is seen at once.</summary>
    private void Write(string template, string name, JsonObject? sprite = null)
    {
        var file = Path.Combine(Prefabs, "UI", "Prefab", template + DevTemplateSource.TemplateSuffix);
        // The step counts from the file's own earlier time, not from the clock: two saves within
        // the same moment still get times ten seconds apart.
        var before = File.Exists(file) ? File.GetLastWriteTimeUtc(file) : DateTime.UtcNow;
        File.WriteAllText(file, Template(name, sprite));
        File.SetLastWriteTimeUtc(file, before.AddSeconds(10));
    }
}
