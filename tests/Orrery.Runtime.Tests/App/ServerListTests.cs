/*
 * Feeds a config with an escaped server name through AppConfig.InitAppInfo and checks the JSON
 * text that GetServerList builds from it. The name must survive both steps unchanged, and its
 * non-ASCII characters must stand in the text unescaped.
 */
using System.Text.Json;
using Quelt.LocalCache;

namespace Orrery.Runtime.Tests.App;

/// <summary>The login server list handed to the scripts: valid JSON whatever the names hold, non-ASCII names readable.</summary>
public sealed class ServerListTests
{
    /// <summary>
    /// The first argument is raw JSON text, the second the name it stands for. In the fifth case
    /// the backslash itself is escaped, so the rest must stay plain text and not turn into a
    /// Chinese character.
    /// </summary>
    [Theory]
    [InlineData(@"say \""hi\""", "say \"hi\"")]
    [InlineData(@"back\\slash", "back\\slash")]
    [InlineData(@"\u0022quoted\u0022", "\"quoted\"")]
    [InlineData(@"line\nbreak\ttab", "line\nbreak\ttab")]
    [InlineData(@"\\u4e2d stays text", "\\u4e2d stays text")]
    [InlineData(@"\ud83d\ude00 \u6d4b\u8bd5", "😀 测试")]
    [InlineData(@"control\u0001", "control\u0001")]
    public void GetServerList_NameWithEscapes_IsValidJsonGivingTheSameName(string written, string name)
    {
        using var rt = new RuntimeHost();
        var main = rt.AddMain();
        main.packetSettings = new CSPacketSettings(PathRule.PacketConfig, false);
        main.packetSettings.ResetContent("{}");
        var config = """
            {"resServerList":[{"addres":"http://res"}],
             "getServerList":[{"addres":"http://list"},{"addres":"http://test"},{"addres":"http://record"}],
             "loginServerList":[{"name":"NAME","port":9000}]}
            """.Replace("NAME", written, StringComparison.Ordinal);

        Assert.True(AppConfig.Instance.InitAppInfo(config));
        var list = AppConfig.Instance.GetServerList()!;

        using var doc = JsonDocument.Parse(list);
        Assert.Equal(name, doc.RootElement[0].GetProperty("name").GetString());
        Assert.Equal(9000, doc.RootElement[0].GetProperty("port").GetInt32());
        Assert.DoesNotContain(list, c => c > 0x7f && name.All(n => n != c) && !char.IsSurrogate(c));
        foreach (var c in name.Where(c => c > 0x7f))
        {
            Assert.Contains(c, list);
        }
    }
}
