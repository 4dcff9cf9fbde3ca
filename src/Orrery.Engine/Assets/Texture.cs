namespace Orrery.Engine.Assets;

/// <summary>
/// What every drawable texture shares: a size, sampling settings and the graphics device's handle. Main thread only.
/// </summary>
public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped by every change of the pixels, so the device knows to upload again.</summary>
    public int Version { get; protected set; }

    /// <summary>The device's handle for this texture, if it has one.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>
    /// True when row 0 of the device's copy is the bottom of the image (what a render target holds);
    /// textures uploaded from memory keep row 0 at the top.
    /// </summary>
    public virtual bool IsBottomUp => false;

    protected override void OnObjectDestroyed()
    {
        if (DeviceHandle is IDisposable disposable)
        {
            disposable.Dispose();
        }

        DeviceHandle = null;
    }
}
