/*
 * Pins down how VersionsInfo reads version text and packs it into one integer. The lenient
 * constructor falls back to 1.0.0 on text it can't use, while TryParseStrict reports failure
 * instead.
 */
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Formats;

public class VersionsInfoTests
{
    /// <summary>
    /// The combined value is first * 10,000,000 + middle * 10,000 + tail, so 2.10.7 gives
    /// 20,100,007. A fourth number is dropped, and fewer than three numbers discard even the
    /// readable ones: "1.2" becomes 1.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 1, 2, 3, 10_020_003)]
    [InlineData("1.2.3.0", 1, 2, 3, 10_020_003)]
    [InlineData(" 2 . 10 .\n7 ", 2, 10, 7, 20_100_007)]
    [InlineData("1.2", 1, 0, 0, 10_000_000)]
    [InlineData("a.b.c", 1, 0, 0, 10_000_000)]
    [InlineData("", 1, 0, 0, 10_000_000)]
    [InlineData(null, 1, 0, 0, 10_000_000)]
    public void SetVersions_Text_GivesPartsAndCombinedValue(string? text, int first, int middle, int tail, int combined)
    {
        var info = new VersionsInfo(text!);
        Assert.Equal((first, middle, tail, combined), (info.firstVer, info.middleVer, info.tailVer, info.version));
    }

    [Fact]
    public void FromLargeVersion_TwoNumbers_AppendsZeroTail()
    {
        var info = VersionsInfo.FromLargeVersion("1.3\n");
        Assert.Equal("1.3.0", info.GetVersions());
        Assert.Equal("1.3", info.GetLargeVersions());
    }

    [Fact]
    public void Constructors_IntAndDefault_KeepSpecifiedParts()
    {
        // The integer is stored as given and not split, so the parts stay at 1, 0, 0.
        var byInt = new VersionsInfo(42);
        Assert.Equal((1, 0, 0, 42), (byInt.firstVer, byInt.middleVer, byInt.tailVer, byInt.version));
        var empty = new VersionsInfo();
        Assert.Equal((1, 0, 0, 0), (empty.firstVer, empty.middleVer, empty.tailVer, empty.version));
    }

    [Fact]
    public void AddOversize_GivesNextTailAndMiddleTexts()
    {
        var info = new VersionsInfo(1, 2, 3);
        Assert.Equal("1.2.4", info.AddOversizeVersions());
        Assert.Equal("1.3.0", info.AddOversizeLargeVersions());
        // Both calls above return text and leave the instance at 1.2.3.
        Assert.Equal("1.2.3", info.ToString());
    }

    /// <summary>
    /// The limits keep the packed integer unambiguous and inside an int: a tail of 10000 would
    /// carry into the middle part, and 215 would need 2,150,000,000, above int.MaxValue. Outer
    /// whitespace is trimmed, but inner spaces, signs and trailing lines are refused.
    /// </summary>
    [Theory]
    [InlineData("1.0.1", "1.0.1")]
    [InlineData(" 1.2.3\n", "1.2.3")]
    [InlineData("1.2.3.0", "1.2.3")]
    [InlineData("213.999.9999", "213.999.9999")]
    [InlineData("1.0.x", null)]
    [InlineData("1.0", null)]
    [InlineData("", null)]
    [InlineData("1.-1.0", null)]
    [InlineData("1. 0.1", null)]
    [InlineData("1.0.10000", null)]
    [InlineData("1.1000.0", null)]
    [InlineData("215.0.0", null)]
    [InlineData("1.0.1\n<html>", null)]
    public void TryParseStrict_ServerTexts_OnlyWholeVersionsInsideTheLimits(string text, string? expected)
    {
        var ok = VersionsInfo.TryParseStrict(text, out var version);
        Assert.Equal(expected is not null, ok);
        if (expected is not null)
        {
            Assert.Equal(expected, version.GetVersions());
        }
    }
}
