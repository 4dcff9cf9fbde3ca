using System.Text;
using Quelt.LocalCache;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Util;

/// <summary>
/// The record files, the settings files and the synced data all write strings through one escaper; these pin the
/// exact text each of them puts on disk, which older files and the peers that read them rely on.
/// </summary>
public sealed class JsonEscapeTests
{
    public sealed class Named
    {
        public string name = string.Empty;
    }

    public static TheoryData<string, string> Strings => new()
    {
        { "plain ascii 0-9 ~", "\"plain ascii 0-9 ~\"" },
        { "q\"b\\s/", "\"q\\\"b\\\\s/\"" },
        { "\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"" },
        { "\u0001\u001f", "\"\\u0001\\u001F\"" },
        { "\u007f\u00e9", "\"\\u007F\\u00E9\"" },
        { "<a&b+'c'>", "\"<a&b+'c'>\"" },
        { "名字", "\"\\u540D\\u5B57\"" },
        { "\U0001F600", "\"\\uD83D\\uDE00\"" },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void WriteString_RecordFiles_ExactEscapes(string value, string expected)
    {
        var text = new StringBuilder();
        CompactJsonWriter.WriteString(text, value);
        Assert.Equal(expected, text.ToString());
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void Write_SettingsFile_KeyAndValueUseSameEscapes(string value, string expected)
    {
        var written = SettingsJson.Write(new Dictionary<string, object?> { [value] = value });
        Assert.Equal("{" + expected + ":" + expected + "}", written);
        Assert.Equal(value, SettingsJson.Parse(written)[value]);
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void ToJson_SyncedData_SameEscapes(string value, string expected)
    {
        Assert.Equal("{\"name\":" + expected + "}", DataSynHelper.ToJson(new Named { name = value }));
    }
}
