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

/// <summary>
/// A texture with RGBA 8-bit pixels kept in memory, rows from the top. The graphics device uploads it on first
/// draw and again after <see cref="Apply"/>. Main thread only.
/// </summary>
public sealed class Texture2D : EngineObject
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

    private Texture2D(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        pixels = rgba;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>When false, pixel reads fail (as for textures meant only for drawing).</summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>Bumped by every change, so the device knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The device's handle for this texture, if it has one.</summary>
    public object? DeviceHandle { get; set; }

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
        pixels[i + 3] = color.A;
    }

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
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = color.R;
            pixels[i + 1] = color.G;
            pixels[i + 2] = color.B;
            pixels[i + 3] = color.A;
        }
    }

    /// <summary>Marks the pixels changed so the device uploads them again.</summary>
    public void Apply() => Version++;

    private void EnsureReadable()
    {
        if (!IsReadable)
        {
            throw new InvalidOperationException($"Texture \"{Name}\" is not readable.");
        }
    }

    protected override void OnObjectDestroyed()
    {
        if (DeviceHandle is IDisposable disposable)
        {
            disposable.Dispose();
        }

        DeviceHandle = null;
    }
}
