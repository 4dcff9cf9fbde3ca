/*
 * Reads real and damaged font data to check that single faces can be taken out of a collection. An
 * extracted face must itself pass as a one-face file with usable metrics, and failure shows as a
 * null result with an error text.
 */
using Orrery.Engine.UI.Typography;

namespace Orrery.Engine.Tests.UI;

public class SfntFileTests
{
    [Fact]
    public void ExtractFace_Collection_GivesStandaloneFaceWithMetrics()
    {
        var data = File.ReadAllBytes(UiFixture.CjkFontPath);
        Assert.True(SfntFile.IsCollection(data));
        var count = SfntFile.FaceCount(data);
        Assert.True(count >= 1);

        for (var i = 0; i < count; i++)
        {
            var face = SfntFile.ExtractFace(data, i, out var error);
            Assert.NotNull(face);
            Assert.Null(error);
            Assert.False(SfntFile.IsCollection(face));
            Assert.Equal(1, SfntFile.FaceCount(face));
            var metrics = SfntFile.ReadMetrics(face);
            Assert.NotNull(metrics);
            Assert.True(metrics.Value.Ascender > 0 && metrics.Value.Descender < 0);
        }
    }

    /// <summary>
    /// Twelve bytes just hold the signature and the big-endian face count, whose lowest byte is at
    /// index 11. The longer case has room for offsets but no faces behind them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(100)]
    public void ExtractFace_GarbageOrTruncated_GivesAnErrorNotAnException(int length)
    {
        var data = new byte[length];
        if (length >= 12)
        {
            "ttcf"u8.CopyTo(data);
            data[11] = 5; // five faces claimed, none present
        }

        Assert.Null(SfntFile.ExtractFace(data, 0, out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void ExtractFace_SingleFaceFile_ReturnsItForFaceZeroOnly()
    {
        var data = File.ReadAllBytes(UiFixture.LatinFontPath);
        // A file that is not a collection comes back as the same array, not a copy, so changes to
        // one show in the other.
        Assert.Same(data, SfntFile.ExtractFace(data, 0, out _));
        Assert.Null(SfntFile.ExtractFace(data, 1, out var error));
        Assert.NotNull(error);
    }
}
