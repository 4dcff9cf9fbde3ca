/*
 * Pins down how JSON text is mapped onto object fields and back, along with the small JSON and XML
 * lookup helpers. Reading has two levels of failure: a value that doesn't fit its field is logged
 * and the remaining fields go on, while text that isn't valid JSON raises an exception. The nested
 * Entry and Holder types are the mapping targets, and a host is started only where a test reads
 * the log.
 */
using System.Collections;

namespace Orrery.Runtime.Tests.Config;

public sealed class JsonMappingTests
{
    /// <summary>
    /// The gap before 5 shows that enums are mapped by value and not by position.
    /// </summary>
    public enum Kind
    {
        A = 0,
        B = 1,
        Multi = 5,
    }

    /// <summary>
    /// The initial values "def", 9 and "p" differ from the type defaults, so a test can tell a
    /// field that was left alone from one that was overwritten with zero or empty.
    /// </summary>
    public sealed class Entry
    {
        public string abName = "def";
        public Kind abt;
        public List<string> ds = new();
        public long size;
        public bool isMem;
        public int count = 9;
#pragma warning disable IDE0044 // The mapper fills non-public fields too; this one shows it.
        private string _path = "p";
#pragma warning restore IDE0044

        public string PrivatePath => _path;
    }

    /// <summary>
    /// Nothing is initialised here, so null after reading means the mapper never assigned the
    /// field.
    /// </summary>
    public sealed class Holder
    {
        public Entry? inner;
        public List<Entry>? entries;
        public Dictionary<Kind, int>? byKind;
        public Dictionary<string, string>? names;
        public Hashtable? table;
    }

    [Fact]
    public void ToObject_KnownAndUnknownMembers_FillsFieldsIgnoresUnknown()
    {
        // The size exceeds the int range and must survive as a long. The key "other" matches no
        // field and is skipped, while the private _path is filled.
        var entry = DataSynHelper.ToObject<Entry>("""{"abName":"prefabs/a.ab","abt":5,"ds":["x","y"],"size":5000000000,"isMem":true,"other":1,"_path":"q"}""")!;

        Assert.Equal(("prefabs/a.ab", Kind.Multi, 5000000000L, true), (entry.abName, entry.abt, entry.size, entry.isMem));
        Assert.Equal(["x", "y"], entry.ds);
        Assert.Equal("q", entry.PrivatePath);
    }

    [Fact]
    public void ToObject_NullMembers_TextBecomesEmptyIntegerKeepsDefaultWithErrorLines()
    {
        using var rt = new RuntimeHost();

        // Null acts differently by field type: text becomes empty, the list becomes null, and the
        // integer can't be converted, so it keeps 9 and logs two lines.
        var entry = DataSynHelper.ToObject<Entry>("""{"abName":null,"count":null,"ds":null}""")!;

        Assert.Equal((string.Empty, 9), (entry.abName, entry.count));
        Assert.Null(entry.ds);
        Assert.True(rt.Logged("FieldTypeHelper.ToPrimitiveValue转换类型错误，Type:System.Int32, Value:"));
        Assert.True(rt.Logged("FieldPrimitive赋值报错,Field:count, Json:"));
    }

    [Fact]
    public void ToObject_BadFieldValue_LogsAndOtherFieldsGoOn()
    {
        using var rt = new RuntimeHost();

        // Both bad values come before abName, so reading "ok" proves that the mapper carries on
        // after a failed field.
        var entry = DataSynHelper.ToObject<Entry>("""{"count":"many","ds":{"a":1},"abName":"ok"}""")!;

        Assert.Equal(("ok", 9), (entry.abName, entry.count));
        Assert.True(rt.Logged("ClassInfo[FromJson] erro when synData from serverList, class:Entry fieldName:ds"));
    }

    [Fact]
    public void ToObject_NestedRecordsListsAndMaps_AllRead()
    {
        // The byKind keys show both accepted spellings of an enum key: "B" by name and "5" by
        // number, which becomes Multi.
        var holder = DataSynHelper.ToObject<Holder>("""
            {"inner":{"abName":"i"},"entries":[{"abName":"e1"},{"abName":"e2","abt":1}],
             "byKind":{"B":2,"5":3},"names":{"a":"x","b":"y"},"table":{"n":1,"s":"t"}}
            """)!;

        Assert.Equal("i", holder.inner!.abName);
        Assert.Equal(["e1", "e2"], holder.entries!.Select(e => e.abName));
        Assert.Equal(Kind.B, holder.entries![1].abt);
        Assert.Equal(new Dictionary<Kind, int> { [Kind.B] = 2, [Kind.Multi] = 3 }, holder.byKind);
        Assert.Equal("y", holder.names!["b"]);
        // The cast unboxes, so it passes only if the number was stored in the table as an int.
        Assert.Equal((1, "t"), ((int)holder.table!["n"]!, (string)holder.table["s"]!));
    }

    [Fact]
    public void ToObject_EmptyObjectForDictionary_FieldKeepsDefault()
    {
        // An empty object doesn't create an empty dictionary; callers have to expect null.
        Assert.Null(DataSynHelper.ToObject<Holder>("""{"names":{}}""")!.names);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    public void ToObject_TopLevelListFromEmptyText_EmptyList(string json)
    {
        // A list target gives an empty list even for empty text, whereas a record target gives
        // null for the same input.
        Assert.Empty(DataSynHelper.ToObject<List<Entry>>(json)!);
    }

    [Fact]
    public void ToObject_TopLevelList_ReadsEntriesInOrder()
    {
        var list = DataSynHelper.ToObject<List<Entry>>("""[{"abName":"a"},{"abName":"b"}]""")!;

        Assert.Equal(["a", "b"], list.Select(e => e.abName));
        Assert.Null(DataSynHelper.ToObject<Entry>(""));
        Assert.Equal(12, DataSynHelper.ToObject<int>("12"));
    }

    [Fact]
    public void ToObject_MalformedJson_Raises()
    {
        // ThrowsAny is needed because the JSON reader may throw a subclass of JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => DataSynHelper.ToObject<Entry>("{\"abName\":"));
    }

    [Fact]
    public void ToJson_Record_CompactPublicFieldsInOrderEnumsAsNumbersNonAsciiEscaped()
    {
        var entry = new Entry { abName = "中<\"", abt = Kind.Multi, ds = ["d"], size = 5000000000 };

        // Non-ASCII characters are escaped but < is not, and the private _path is left out
        // although reading would fill it.
        Assert.Equal("""{"abName":"\u4E2D<\"","abt":5,"ds":["d"],"size":5000000000,"isMem":false,"count":9}""", global::Util.ToJson(entry));
        Assert.Equal(string.Empty, DataSynHelper.ToJson(null));
        // A bare bool is written as .NET text, "True", which is not the JSON literal.
        Assert.Equal("True", DataSynHelper.ToJson(true));
    }

    [Fact]
    public void Clone_Record_DeepCopy()
    {
        var entry = new Entry { abName = "x", ds = ["a"] };

        var copy = global::Util.Clone(entry)!;
        // Changing the copy's list must not reach the original, which a shallow copy would allow.
        copy.ds.Add("b");

        Assert.Equal("x", copy.abName);
        Assert.Equal(["a"], entry.ds);
    }

    [Fact]
    public void JsonUtil_MissingKeys_ListedAndValuesConverted()
    {
        const string Data = """{"a":"1.5","b":2}""";

        Assert.False(JsonUtil.IsDataContainkeys(Data, out var missing, "a", "c", "d"));
        // Missing keys are listed in the order they were asked for.
        Assert.Equal("c, d", missing);
        Assert.True(JsonUtil.IsDataContainkeys(Data, "a", "b"));
        // Asking for no keys at all counts as false.
        Assert.False(JsonUtil.IsDataContainkeys(Data));
        Assert.Equal(1.5f, JsonUtil.TryGetValue(Data, "a", 0f));
        Assert.Equal(2, JsonUtil.TryGetValue(Data, "b", 0));
        // Text that can't be parsed gives the caller's default instead of an exception.
        Assert.Equal("z", JsonUtil.TryGetValue("not json", "a", "z"));
    }

    [Fact]
    public void XmlUtil_PathAndAttribute_Found()
    {
        var doc = new System.Xml.XmlDocument();
        doc.LoadXml("<r><i k='a'>1</i><i k='b'>2.5</i></r>");

        Assert.Equal("1", XmlUtil.TryGetValue(doc, "r/i"));
        // The inner call picks the node whose k is b; the path "." then reads that node's own
        // text, 2.5.
        Assert.Equal(2.5f, XmlUtil.TryGetValue(XmlUtil.TryGetValueByAttribute(doc, "r/i", "k", "b"), ".", 0f));
        Assert.Equal(4, XmlUtil.TryGetValue(doc, "r/none", 4));
        // An invalid XPath expression gives null, just as a path without a match may, and doesn't
        // throw.
        Assert.Null(XmlUtil.TryGetValue(doc, "(("));
    }
}
