/*
 * Checks the managed PNG and JPEG codec against Raylib's, which serves as an independent
 * reference. PNG is lossless, so pictures made by Card must come back byte for byte in either
 * direction between the two codecs. JPEG is lossy, so there the two decoders are compared with
 * each other within a small tolerance. The remaining tests feed in foreign, cut or empty data and
 * expect null or at least a return.
 */
using Orrery.Engine.Assets;
using Orrery.Engine.Raylib;

namespace Orrery.Engine.Tests.Media;

public sealed class ImageCodecTests
{
    private static DecodedImage Card(int width, int height)
    {
        // Every channel varies on its own, alpha included, so a swapped channel, a lost row or a wrong filter shows.
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Pixels are stored row by row from the top, four bytes each in the order red,
                // green, blue, alpha.
                var i = ((y * width) + x) * 4;
                // The casts keep the low eight bits, so the values wrap instead of overflowing: x
                // = 7 gives 259, stored as 3. Pixel (3, 2) becomes 111, 106, 11, 249.
                rgba[i] = (byte)(x * 37);
                rgba[i + 1] = (byte)(y * 53);
                rgba[i + 2] = (byte)((x ^ y) * 11);
                // The remainder is at most 199, so alpha stays between 56 and 255 and no pixel is
                // fully transparent.
                rgba[i + 3] = (byte)(255 - (x * y % 200));
            }
        }

        return new DecodedImage(width, height, rgba);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 33)]
    public void ManagedEncodePng_DecodedByBothCodecs_GivesTheSamePixels(int width, int height)
    {
        var card = Card(width, height);

        var png = ManagedImageCodec.EncodePng(card)!;

        // Both results are compared with the source card, not with each other, so an error the two
        // decoders had in common would still show.
        Assert.Equal(card.Rgba, ManagedImageCodec.Decode(png)!.Value.Rgba);
        Assert.Equal(card.Rgba, PlatformCodec.Decode(png)!.Value.Rgba);
    }

    [Fact]
    public void ManagedDecode_PlatformEncodedPng_GivesTheSamePixels()
    {
        var card = Card(40, 20);

        // The other direction: the managed decoder has to read a PNG that its own encoder did not
        // write.
        var decoded = ManagedImageCodec.Decode(PlatformCodec.EncodePng(card)!)!.Value;

        Assert.Equal((40, 20), (decoded.Width, decoded.Height));
        Assert.Equal(card.Rgba, decoded.Rgba);
    }

    [Fact]
    public void ManagedDecode_Jpeg_MatchesThePlatformDecoder()
    {
        var jpeg = File.ReadAllBytes(MediaFiles.Jpeg(48, 32));

        var ours = ManagedImageCodec.Decode(jpeg)!.Value;
        var platform = PlatformCodec.Decode(jpeg)!.Value;

        // The sizes are compared first because Zip stops at the shorter sequence and would hide
        // missing rows.
        Assert.Equal((platform.Width, platform.Height), (ours.Width, ours.Height));
        // Subtracting bytes gives an int in C#, so the difference can be negative and does not
        // wrap before Abs.
        var worst = ours.Rgba.Zip(platform.Rgba, (a, b) => Math.Abs(a - b)).Max();
        // Decoders may round the inverse transform and the colour conversion differently, hence a
        // tolerance of 2 out of 255.
        Assert.True(worst <= 2, $"the managed JPEG decode differs from the platform's by up to {worst} per channel");
    }

    /// <summary>
    /// Two of the entries begin with a genuine signature and then stop, so they get past a check of
    /// the first bytes and fail later.
    /// </summary>
    public static TheoryData<string, byte[]> NotImages => new()
    {
        { "empty", [] },
        { "text", "hello, not a picture"u8.ToArray() },
        { "png signature only", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0] },
        { "jpeg start only", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F'] },
        { "gif", "GIF89a\x01\0\x01\0\0\0\0;"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(NotImages))]
    public void ManagedDecode_NotAPngOrJpeg_GivesNull(string what, byte[] bytes)
    {
        Assert.True(ManagedImageCodec.Decode(bytes) is null, what);
    }

    /// <summary>
    /// The cuts run from the first few marker bytes to deeper in the file. The file must have at
    /// least as many bytes as the largest cut, or the slice itself throws.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(30)]
    [InlineData(100)]
    [InlineData(300)]
    public async Task ManagedDecode_JpegCutShort_ReturnsWithoutHanging(int keep)
    {
        var jpeg = File.ReadAllBytes(MediaFiles.Jpeg(48, 32))[..keep];

        // A decoder stuck in a loop would hold the loading thread for ever; the wait bounds the test, not its speed.
        var decode = Task.Run(() => ManagedImageCodec.Decode(jpeg));

        // WhenAny gives back whichever task ended first and does not rethrow its exception. Only
        // the fact that the decoder came back is checked, not what it returned.
        var finished = await Task.WhenAny(decode, Task.Delay(TimeSpan.FromSeconds(60)));

        Assert.True(finished == decode, $"decoding the first {keep} bytes of a JPEG never returned");
    }

    [Fact]
    public void ManagedDecode_TruncatedPng_GivesNullNotAnException()
    {
        var png = ManagedImageCodec.EncodePng(Card(32, 32))!;

        // Half the file keeps the signature and header intact, so the decoder starts normally and
        // runs out of data on the way.
        Assert.Null(ManagedImageCodec.Decode(png[..(png.Length / 2)]));
    }

    /// <summary>The window host's codec, reached without swapping the process-wide one under other tests.</summary>
    private static class PlatformCodec
    {
        public static DecodedImage? Decode(byte[] bytes) => RaylibImageCodec.Decode(bytes);

        public static byte[]? EncodePng(DecodedImage image) => RaylibImageCodec.EncodePng(image);
    }
}
