namespace Orrery.Engine.Assets;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>Pixel formats a texture can be created with. Pixels are kept as RGBA 8-bit whatever the format.</summary>
public enum TextureFormat
{
    RGBA32 = 4,
    RGB24 = 3,
    ARGB32 = 5,
    ETC_RGB4 = 34,
}

/// <summary>
/// A texture with RGBA 8-bit pixels kept in memory, rows from the top. The graphics device uploads it on first
/// draw and again after <see cref="Apply"/>. Main thread only.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] pixels;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>A texture of a size and format (stored as RGBA 8-bit; a format without alpha reads back opaque).</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain = false)
        : this(width, height)
    {
        Format = format;
        _ = mipChain;
        if (format is TextureFormat.RGB24 or TextureFormat.ETC_RGB4)
        {
            Fill(new Color32(0, 0, 0, 255));
        }
    }

    private Texture2D(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        pixels = rgba;
    }

    public TextureFormat Format { get; } = TextureFormat.RGBA32;

    /// <summary>When false, pixel reads fail (as for textures meant only for drawing).</summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>RGBA bytes, rows from the top.</summary>
    public ReadOnlySpan<byte> RawPixels => pixels;

    /// <summary>Decodes PNG or JPEG bytes. Returns null (and logs) when the bytes are not an image.</summary>
    public static Texture2D? FromEncoded(byte[] encoded, string name)
    {
        var image = ImageCodec.Decode(encoded);
        if (image is null)
        {
            EngineLog.Warning($"\"{name}\" is not a readable PNG or JPEG image.");
            return null;
        }

        return new Texture2D(image.Value.Width, image.Value.Height, image.Value.Rgba) { Name = name };
    }

    public static Texture2D FromRgba(int width, int height, byte[] rgba, string name = "")
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        }

        return new Texture2D(width, height, rgba) { Name = name };
    }

    /// <summary>Replaces the content with a decoded PNG or JPEG; false (content unchanged) when the bytes are not an image.</summary>
    public bool LoadImage(byte[] encoded)
    {
        var image = ImageCodec.Decode(encoded);
        if (image is null)
        {
            return false;
        }

        Width = image.Value.Width;
        Height = image.Value.Height;
        pixels = image.Value.Rgba;
        Version++;
        return true;
    }

    /// <summary>The pixel at (x, y) counted from the bottom left.</summary>
    public Color32 GetPixel(int x, int y)
    {
        EnsureReadable();
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (((Height - 1 - y) * Width) + x) * 4;
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        var i = (((Height - 1 - y) * Width) + x) * 4;
        pixels[i] = color.R;
        pixels[i + 1] = color.G;
        pixels[i + 2] = color.B;
        pixels[i + 3] = HasAlpha ? color.A : (byte)255;
    }

    private bool HasAlpha => Format is not (TextureFormat.RGB24 or TextureFormat.ETC_RGB4);

    /// <summary>A block of pixels from the bottom left of (x, y), rows from the bottom.</summary>
    public Color32[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        EnsureReadable();
        var result = new Color32[blockWidth * blockHeight];
        for (var row = 0; row < blockHeight; row++)
        {
            for (var col = 0; col < blockWidth; col++)
            {
                result[(row * blockWidth) + col] = GetPixel(x + col, y + row);
            }
        }

        return result;
    }

    public Color32[] GetPixels() => GetPixels(0, 0, Width, Height);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        for (var row = 0; row < blockHeight; row++)
        {
            for (var col = 0; col < blockWidth; col++)
            {
                SetPixel(x + col, y + row, colors[(row * blockWidth) + col]);
            }
        }
    }

    public void Fill(Color32 color)
    {
        // One 32-bit store per pixel (a font atlas page is 16 MB): the colour's bytes in memory order, R first.
        Span<byte> one = [color.R, color.G, color.B, color.A];
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()).Fill(System.Runtime.InteropServices.MemoryMarshal.Read<uint>(one));
    }

    /// <summary>Marks the pixels changed so the device uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>The pixels as PNG bytes. Throws when the texture is not readable.</summary>
    public byte[] EncodeToPng()
    {
        EnsureReadable();
        return ImageCodec.EncodePng(new DecodedImage(Width, Height, pixels)) ?? throw new InvalidOperationException($"Texture \"{Name}\" could not be encoded as PNG.");
    }

    /// <summary>Copies a block of the current render target (rows from the bottom) into this texture at (x, y); call <see cref="Apply"/> to draw it.</summary>
    public void ReadPixels(Rect source, int x, int y)
    {
        var frame = Rendering.Graphics.ReadTarget(Rendering.RenderTexture.Active);
        if (frame is null)
        {
            return;
        }

        var (fw, fh, rgba) = frame.Value;
        for (var row = 0; row < (int)source.Height; row++)
        {
            for (var col = 0; col < (int)source.Width; col++)
            {
                var sx = (int)source.X + col;
                var sy = (int)source.Y + row;
                if ((uint)sx >= (uint)fw || (uint)sy >= (uint)fh)
                {
                    continue;
                }

                var i = (((fh - 1 - sy) * fw) + sx) * 4;
                SetPixel(x + col, y + row, new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]));
            }
        }
    }

    internal void ReplacePixels(byte[] rgba) => pixels = rgba;

    private void EnsureReadable()
    {
        if (!IsReadable)
        {
            throw new InvalidOperationException($"Texture \"{Name}\" is not readable.");
        }
    }
}
