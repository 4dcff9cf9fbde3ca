/*
 * Feeds one JSON value at a time into a field of Holder and checks what arrives, or which error
 * names the field. Build wraps the value in a small object template, parses it, instantiates it
 * and returns the component. The good rows come from Values and are read back by reflection; the
 * malformed rows expect a TemplateFormatException. One further test puts a bad value in a scene
 * file, where the failure shows up as a false result and a logged error.
 */
using System.Numerics;
using Orrery.Engine.Serialization;

namespace Orrery.Engine.Tests.Core;

/// <summary>Every kind of value a serialised field may hold, read from a template, and the errors of malformed ones.</summary>
public sealed class TemplateValueTests : IDisposable
{
    private readonly EngineFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// A plain struct with no reader of its own: a JSON object fills it by field name, fields left
    /// out stay at zero, and an unknown name is an error.
    /// </summary>
    public struct Span
    {
        public int From;
        public int To;
    }

    /// <summary>
    /// The tests name these fields as text, in the template and through reflection, so renaming one
    /// means changing its rows too.
    /// </summary>
    public sealed class Holder : Component
    {
        public string Text = string.Empty;
        public bool Flag;
        public LogType Kind;
        public int Whole;
        public double Real;
        public decimal Money;
        /// <summary>
        /// Starts at 9 so that reading null has a visible effect; with a null default, a reader
        /// that skipped the value would pass as well.
        /// </summary>
        public int? Maybe = 9;
        public Vector2 Point;
        public Vector3 Position;
        public Vector4 Plane;
        public Quaternion Turn;
        public Color Tint;
        public Color32 Tint32;
        public Rect Area;
        public int[] Numbers = [];
        public List<string> Names = new();
        public Dictionary<string, int> Counts = new();
        public List<Span> Spans = new();
        public Span Range;
        public SceneObject? Other;
    }

    /// <summary>
    /// Each row is a field name, the raw JSON text and the expected value. Parts left out take a
    /// default that depends on the type: [1, 2] as a Vector3 gets z = 0, while [0.5, 0.25] as a
    /// colour gets blue and alpha of 1. Tint32 takes numbers from 0 to 1, so 1 becomes 255. The
    /// quaternion of length 2 comes back as the identity, so it is normalised.
    /// </summary>
    public static TheoryData<string, string, object?> Values => new()
    {
        { "Text", "\"hi\"", "hi" },
        { "Flag", "true", true },
        { "Kind", "\"Warning\"", LogType.Warning },
        { "Kind", ((long)LogType.Error).ToString(System.Globalization.CultureInfo.InvariantCulture), LogType.Error },
        { "Whole", "3", 3 },
        { "Real", "0.25", 0.25 },
        { "Money", "1.5", 1.5m },
        { "Maybe", "null", null },
        { "Maybe", "4", 4 },
        { "Point", "[1, 2]", new Vector2(1, 2) },
        { "Point", """{ "y": 5 }""", new Vector2(0, 5) },
        { "Position", "[1, 2]", new Vector3(1, 2, 0) },
        { "Position", """{ "x": 1, "z": 3 }""", new Vector3(1, 0, 3) },
        { "Plane", "[1, 2, 3, 4]", new Vector4(1, 2, 3, 4) },
        { "Turn", "[0, 0, 0, 2]", Quaternion.Identity },
        { "Tint", "\"#FF0000\"", new Color(1, 0, 0, 1) },
        { "Tint", "[0.5, 0.25]", new Color(0.5f, 0.25f, 1, 1) },
        { "Tint", """{ "r": 0.5, "a": 0.25 }""", new Color(0.5f, 1, 1, 0.25f) },
        { "Tint32", "\"#00FF00\"", new Color32(0, 255, 0, 255) },
        { "Tint32", "[1, 0, 0, 0]", new Color32(255, 0, 0, 0) },
        { "Area", "[1, 2, 3, 4]", new Rect(1, 2, 3, 4) },
        { "Numbers", "[1, 2, 3]", new[] { 1, 2, 3 } },
        { "Names", """["a", "b"]""", new List<string> { "a", "b" } },
        { "Counts", """{ "a": 1, "b": 2 }""", new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 } },
        { "Spans", """[{ "From": 1, "To": 2 }]""", new List<Span> { new() { From = 1, To = 2 } } },
        { "Range", """{ "To": 7 }""", new Span { To = 7 } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Instantiate_FieldValue_ReadAsTheFieldsType(string field, string json, object? expected)
    {
        var holder = Build(field, json);

        // The expected value is compared as an object, so its type counts too, which is why the
        // Money row says 1.5m. Arrays, lists and dictionaries are compared by content.
        var actual = typeof(Holder).GetField(field)!.GetValue(holder);
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The last argument is how the message begins after the source name. Rows that end in a colon
    /// fix the field's name and leave the rest of the wording open.
    /// </summary>
    [Theory]
    [InlineData("Position", "[1, 2, 3, 4]", "Holder.Position: expected at most 3 numbers")]
    [InlineData("Point", "[1]", "Holder.Point: expected 2 numbers")]
    [InlineData("Point", "\"1, 2\"", "Holder.Point: expected an array of numbers")]
    [InlineData("Tint", "\"#nothex\"", "Holder.Tint: \"#nothex\" is not a colour")]
    [InlineData("Range", """{ "Length": 3 }""", "Holder.Range: Span has no field \"Length\"")]
    [InlineData("Spans", """[{ "From": "x" }]""", "Holder.Spans:")]
    [InlineData("Kind", "\"Loud\"", "Holder.Kind:")]
    [InlineData("Whole", "\"three\"", "Holder.Whole:")]
    [InlineData("Numbers", """{ "a": 1 }""", "Holder.Numbers:")]
    [InlineData("Counts", "[1, 2]", "Holder.Counts:")]
    [InlineData("Other", "3", "Holder.Other:")]
    public void Instantiate_MalformedFieldValue_FailsNamingTheField(string field, string json, string message)
    {
        var ex = Assert.Throws<TemplateFormatException>(() => Build(field, json));

        // The leading word is the source name that Build passes to Parse.
        Assert.StartsWith("values: " + message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadScene_FieldOfTheWrongJsonKind_ReturnsFalseAndLogsTheField()
    {
        fx.WritePackageFile("scenes/buildlist.json", """["odd"]""");
        fx.WritePackageFile("scenes/odd.scene.json", $$"""
            { "format": "orrery-scene/1", "objects": [ { "name": "Odd", "components": [
                { "type": "{{typeof(Holder).FullName}}", "fields": { "Numbers": { "a": 1 } } } ] } ] }
            """);
        // The fixture's first engine was created before these files existed, so a new one is
        // started with them in place.
        fx.Restart();

        // Instantiate throws for a bad field, but loading a scene turns it into a false result and
        // an error in the log.
        Assert.False(Scenes.SceneManager.LoadScene("odd"));
        Assert.Contains(fx.Errors, e => e.Contains("Holder.Numbers", StringComparison.Ordinal));
    }

    private static Holder Build(string field, string json)
    {
        // With two dollar signs only doubled braces are filled in, so single ones stay as JSON.
        // The value goes in as it is, which means a string has to bring its own quotes.
        var template = ObjectTemplate.Parse($$"""
            { "format": "orrery-object/1", "root": { "name": "Root", "components": [
                { "type": "{{typeof(Holder).FullName}}", "fields": { "{{field}}": {{json}} } } ] } }
            """, "values");
        return template.Instantiate().GetComponent<Holder>()!;
    }
}
