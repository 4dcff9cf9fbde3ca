/*
 * Checks how LuaNative.ShortStrings turns UTF-8 bytes into strings, and when it gives back a
 * string it made before. Reference comparisons show sharing; value comparisons show that a slot
 * taken over by other bytes does not return stale text. The last test also counts allocated bytes,
 * so its text must be one not read earlier.
 */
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
        // The limit counts UTF-8 bytes, not characters: 岛屿/云 is 3 * 3 + 1 = 10 bytes and must be
        // shared, while the long sentence must give two separate objects.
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

    [Fact]
    public void Get_AScreensPathsReadTwice_SecondRoundFindsAlmostAllAndAMissAllocatesTheStringAlone()
    {
        var paths = Enumerable.Range(0, 300).Select(i => Encoding.UTF8.GetBytes($"IslandView/Slots/Slot{i % 9}/Part{i}/Text")).ToArray();
        var first = paths.Select(p => LuaNative.ShortStrings.Get(p)).ToArray();
        var again = paths.Select(p => LuaNative.ShortStrings.Get(p)).ToArray();
        var same = first.Zip(again).Count(p => ReferenceEquals(p.First, p.Second));
        // Ten misses are allowed, since paths that meet in one slot push each other out.
        Assert.True(same >= 290, $"only {same} of 300 paths were found again");

        var fresh = Encoding.UTF8.GetBytes("never read before 17");
        var stringAlone = GC.GetAllocatedBytesForCurrentThread();
        // Decoding alone sets the measure; an equal count below means a miss allocates nothing
        // beyond its string.
        _ = Encoding.UTF8.GetString(fresh);
        stringAlone = GC.GetAllocatedBytesForCurrentThread() - stringAlone;
        var before = GC.GetAllocatedBytesForCurrentThread();
        LuaNative.ShortStrings.Get(fresh);
        Assert.Equal(stringAlone, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
