using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Orrery.Engine.Assets;

/// <summary>
/// PNG and JPEG decoding and PNG encoding in managed code, so a host without a window (tests, the headless player,
/// the build tools) never loads the native platform library. Any thread.
/// </summary>
public static class ManagedImageCodec
{
    /// <summary>Installs this codec as the one <see cref="ImageCodec"/> uses.</summary>
    public static void Install() => ImageCodec.Install(Decode, EncodePng);

    /// <summary>Null when the bytes are not a PNG or JPEG image, or are damaged.</summary>
    public static DecodedImage? Decode(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        var jpeg = ImageCodec.LooksLikeJpeg(encoded);
        if (!ImageCodec.LooksLikePng(encoded) && !jpeg)
        {
            return null;
        }

        if (jpeg && !JpegHeadersComplete(encoded))
        {
            // The decoder never returns from a JPEG whose headers end early, so such a file is turned away first.
            return null;
        }

        try
        {
            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            return image.Width > 0 && image.Height > 0 && image.Data.Length >= image.Width * image.Height * 4
                ? new DecodedImage(image.Width, image.Height, image.Data)
                : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports a damaged file by throwing; to callers that is just "not an image".
            return null;
        }
    }

    /// <summary>True when every marker segment from the start of the file up to the first scan lies inside it.</summary>
    private static bool JpegHeadersComplete(ReadOnlySpan<byte> data)
    {
        var i = 2;
        while (true)
        {
            if (i >= data.Length || data[i] != 0xFF)
            {
                return false;
            }

            while (i < data.Length && data[i] == 0xFF)
            {
                i++;
            }

            if (i >= data.Length)
            {
                return false;
            }

            var marker = data[i++];
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7)
            {
                continue;
            }

            if (marker is 0xD8 or 0xD9 || i + 2 > data.Length)
            {
                return false;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(data[i..]);
            if (length < 2 || i + length > data.Length)
            {
                return false;
            }

            if (marker == 0xDA)
            {
                return true;
            }

            i += length;
        }
    }

    /// <summary>An 8-bit RGBA PNG of <paramref name="image"/>; null when the pixel buffer does not match the size.</summary>
    public static byte[]? EncodePng(DecodedImage image)
    {
        if (image.Width <= 0 || image.Height <= 0 || image.Rgba is null || image.Rgba.Length < (long)image.Width * image.Height * 4)
        {
            return null;
        }

        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        WriteChunk(output, "IHDR"u8, header);

        WriteChunk(output, "IDAT"u8, CompressRows(image));
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static byte[] CompressRows(DecodedImage image)
    {
        var stride = image.Width * 4;
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Each row gets the "Sub" filter: neighbouring pixels of game art are alike, so their differences pack well.
            var row = new byte[stride + 1];
            row[0] = 1;
            for (var y = 0; y < image.Height; y++)
            {
                var source = image.Rgba.AsSpan(y * stride, stride);
                source[..4].CopyTo(row.AsSpan(1));
                for (var x = 4; x < stride; x++)
                {
                    row[x + 1] = (byte)(source[x] - source[x - 4]);
                }

                zlib.Write(row);
            }
        }

        return compressed.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        var crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static class Crc32
    {
        private static readonly uint[] Table = BuildTable();

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data)
            {
                crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            }

            return crc;
        }

        private static uint[] BuildTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                var c = n;
                for (var k = 0; k < 8; k++)
                {
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                }

                table[n] = c;
            }

            return table;
        }
    }
}
