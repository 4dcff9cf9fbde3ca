using System.Text;
using Orrery.Lua.Native;

namespace Orrery.Lua.Tests;

public sealed class ShortStringTests
{
    [Theory]
    [InlineData("IslandView/Cloud")]
    [InlineData("")]
    [InlineData("岛屿/云")]
    [InlineData("a string of more than sixty-four bytes, read as a new string every time it is read")]
    public void Get_SameBytesTwice_SameTextAndShortOnesShareOneString(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var first = LuaNative.ShortStrings.Get(bytes);
        var second = LuaNative.ShortStrings.Get((byte[])bytes.Clone());
        Assert.Equal(text, first);
        Assert.Equal(text, second);
        Assert.Equal(bytes.Length <= 64, ReferenceEquals(first, second));
    }

    [Fact]
    public void Get_ManyDifferentTexts_EachReadBackAsItself()
    {
        // More texts than slots: every slot is taken over again by other bytes many times.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < 5000; i++)
            {
                var text = "name" + i;
                Assert.Equal(text, LuaNative.ShortStrings.Get(Encoding.UTF8.GetBytes(text)));
            }
        }
    }
}
