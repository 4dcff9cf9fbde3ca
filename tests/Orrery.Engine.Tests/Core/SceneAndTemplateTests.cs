/*
 * Checks loading scenes and building object trees from JSON templates or from live objects. The
 * constructor writes two scenes and a build list into the fixture's package, which the scene tests
 * then load by name; template tests write their own files or parse text directly. Linker carries
 * one field for each kind of value to be filled in, and notes in OnCreate whether its references
 * were already set. The static Recorder journal is emptied for each test, because it would
 * otherwise keep events from earlier ones.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Scenes;
using Orrery.Engine.Serialization;

namespace Orrery.Engine.Tests.Core;

public sealed class SceneAndTemplateTests : IDisposable
{
    private readonly EngineFixture fx = new();

    public SceneAndTemplateTests()
    {
        Recorder.Journal.Clear();
        // The position in this list is the build index: boot is 0 and main is 1.
        fx.WritePackageFile("scenes/buildlist.json", """["boot", "main"]""");
        fx.WritePackageFile("scenes/boot.scene.json", """
            { "format": "orrery-scene/1", "objects": [ { "name": "BootThing" } ] }
            """);
        fx.WritePackageFile("scenes/main.scene.json", """
            { "format": "orrery-scene/1", "objects": [
              { "name": "MainRoot", "components": [ { "type": "Orrery.Engine.Tests.Recorder", "fields": { "Label": "main" } } ] } ] }
            """);
    }

    public void Dispose() => fx.Dispose();

    public sealed class Linker : Behaviour
    {
        public Transform? Target;

        public Recorder? Peer;

        public Texture2D? Icon;

        public List<SceneObject> Parts = new();

        public Vector3 Offset;

        public Color Tint;

        public int Count;

        /// <summary>
        /// The attribute brings a private field into serialization. Templates address it by the
        /// field name, "secret".
        /// </summary>
        [Serialization.Serialized]
        private string secret = string.Empty;

        public string Secret => secret;

        public bool CreatedWithTarget;

        /// <summary>
        /// Taken at creation time, so the flag stays false if references are filled in only
        /// afterwards, even though the fields look right by then.
        /// </summary>
        protected override void OnCreate() => CreatedWithTarget = Target is not null && Peer is not null;
    }

    [Fact]
    public void LoadScene_ReplacesSceneObjects_KeepsSurvivors_AndReportsTheBuildIndex()
    {
        Assert.True(SceneManager.LoadScene("boot"));
        var keeper = new SceneObject("Keeper");
        // Must be called before the next load, which destroys the scene objects not marked this
        // way.
        EngineObject.DontDestroyOnLoad(keeper);
        var boot = SceneObject.Find("BootThing");
        Scene? loaded = null;
        SceneManager.SceneLoaded += s => loaded = s;

        Assert.True(SceneManager.LoadScene("main"));

        Assert.True(boot == null);
        Assert.False(keeper == null);
        Assert.NotNull(SceneObject.Find("MainRoot"));
        Assert.Equal(1, loaded!.BuildIndex);
        Assert.Equal("main", SceneManager.ActiveScene.Name);
        // The entry carries the label from the scene file, so fields were set before the creation
        // callback ran.
        Assert.Contains("main.create", Recorder.Journal);
    }

    [Fact]
    public void LoadSceneAsync_WaitsForActivation_ThenLoadsWithFullProgress()
    {
        var op = SceneManager.LoadSceneAsync("main")!;
        op.AllowSceneActivation = false;
        // Waiting for the read first makes the next step independent of disk speed: the file is
        // in, and only activation is outstanding.
        Assert.True(op.WaitUntilRead(TimeSpan.FromSeconds(10)));
        fx.Host.Step();
        // Progress stops at 0.9 while activation is held back, and reaches 1 only once the scene's
        // objects exist.
        Assert.Equal(0.9f, op.Progress);
        fx.Host.Steps(3);
        Assert.False(op.IsDone);
        Assert.Null(SceneObject.Find("MainRoot"));
        op.AllowSceneActivation = true;
        fx.Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(SceneObject.Find("MainRoot"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("broken")]
    public void LoadScene_UnknownOrBroken_ReturnsFalseAndLogs(string name)
    {
        fx.WritePackageFile("scenes/buildlist.json", """["boot", "main", "broken"]""");
        fx.WritePackageFile("scenes/broken.scene.json", """{ "format": "orrery-scene/1", "objects": [ { "components": [ { "type": "No.Such.Type" } ] } ] }""");
        // Restarts the engine after the files have changed, so the load runs with the new build
        // list. "missing" is not in that list; "broken" is, but its scene names an unknown
        // component type.
        fx.Restart();
        Assert.False(SceneManager.LoadScene(name));
        Assert.NotEmpty(fx.Errors);
    }

    [Fact]
    public void Template_ResolvesReferencesInsideTheTreeAndToAssets_BeforeCreation()
    {
        // A 2 by 2 image needs 2 * 2 * 4 = 16 bytes; the width is checked through the Icon field
        // later.
        var png = ImageCodec.EncodePng(new DecodedImage(2, 2, new byte[16]))!;
        Directory.CreateDirectory(Path.Combine(fx.PackagePath, "builtin", "Icons"));
        File.WriteAllBytes(Path.Combine(fx.PackagePath, "builtin", "Icons", "star.png"), png);
        // Ids 2 and 4 are objects and id 3 is a component, all defined after the Linker that
        // refers to them, so references can be resolved only once the whole tree is known. Ref 2
        // fills a Transform field and also a SceneObject list entry, so the target is adapted to
        // the type of the field.
        fx.WritePackageFile("builtin/UI/Card.template.json", """
            { "format": "orrery-object/1", "root": {
                "name": "Card", "transform": { "position": [1, 2, 3], "euler": [0, 0, 90] },
                "components": [ { "type": "Orrery.Engine.Tests.Core.SceneAndTemplateTests+Linker", "fields": {
                    "Target": { "ref": 2 }, "Peer": { "ref": 3 }, "Icon": { "asset": "Icons/star" },
                    "Parts": [ { "ref": 2 }, { "ref": 4 } ], "Offset": [4, 5, 6], "Tint": "#FF000080", "Count": 7, "secret": "s3" } } ],
                "children": [
                  { "id": 2, "name": "Body", "active": false,
                    "children": [ { "id": 4, "name": "Deep" } ] },
                  { "name": "Label", "components": [ { "id": 3, "type": "Orrery.Engine.Tests.Recorder", "fields": { "Label": "label" } } ] }
                ] } }
            """);
        var template = fx.Engine.Builtin.Load<ObjectTemplate>("UI/Card")!;
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        var card = template.Instantiate(parent.Transform);
        var linker = card.GetComponent<Linker>()!;

        Assert.Equal("Card(Clone)", card.Name);
        Assert.True(linker.CreatedWithTarget);
        Assert.Same(card.Transform.Find("Body"), linker.Target);
        Assert.Same(card.Transform.Find("Label")!.SceneObject.GetComponent<Recorder>(), linker.Peer);
        Assert.Equal(2, linker.Icon!.Width);
        Assert.Equal(["Body", "Deep"], linker.Parts.Select(p => p.Name));
        Assert.Equal(new Vector3(4, 5, 6), linker.Offset);
        // Alpha 80 in hex is 128, and 128 / 255 is about 0.502, which equals 0.5 at two decimals.
        Assert.Equal(0.5f, linker.Tint.A, 2);
        Assert.Equal(7, linker.Count);
        Assert.Equal("s3", linker.Secret);
        Assert.False(card.Transform.Find("Body")!.SceneObject.ActiveSelf);
        // The template position is local to the parent: 10 + 1 = 11 on x, with y and z unchanged.
        Assert.Equal(new Vector3(11, 2, 3), card.Transform.Position);
        Assert.Equal(90f, card.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Instantiate_LiveObject_RemapsReferencesInsideTheCopy_AndKeepsOutsideOnes()
    {
        var outside = new SceneObject("Outside");
        var original = new SceneObject("Original");
        var child = new SceneObject("Child");
        child.Transform.SetParent(original.Transform);
        var linker = original.AddComponent<Linker>();
        linker.Target = child.Transform;
        // One entry lies inside the copied tree and one outside, so a single list covers both the
        // remapped and the kept case.
        linker.Parts = [child, outside];
        linker.Count = 3;

        var copy = Instantiation.Instantiate(original);
        var copied = copy.GetComponent<Linker>()!;

        Assert.NotSame(linker, copied);
        Assert.Same(copy.Transform.Find("Child"), copied.Target);
        Assert.Same(copy.Transform.Find("Child")!.SceneObject, copied.Parts[0]);
        Assert.Same(outside, copied.Parts[1]);
        // The copy gets a list of its own, so changing it leaves the original's list alone.
        Assert.NotSame(linker.Parts, copied.Parts);
        Assert.Equal(3, copied.Count);
    }

    /// <summary>
    /// The cases are a missing root, a wrong format name, text that is not JSON, and a reference to
    /// an id that no object has.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": "orrery-object/1" }""")]
    [InlineData("""{ "format": "other", "root": {} }""")]
    [InlineData("""not json""")]
    [InlineData("""{ "format": "orrery-object/1", "root": { "components": [ { "type": "Orrery.Engine.Tests.Recorder", "fields": { "Label": { "ref": 9 } } } ] } }""")]
    public void Template_Malformed_FailsWithAFormatError(string json)
    {
        // Parse and Instantiate share the lambda, so the error may come from either step.
        Assert.Throws<TemplateFormatException>(() => ObjectTemplate.Parse(json, "bad").Instantiate());
    }
}
