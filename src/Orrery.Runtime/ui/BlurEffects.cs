using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Core;

/// <summary>
/// Blurs a raw image's texture once, each time the component is enabled while the image shows a texture: the
/// texture is drawn through the image's material (a gaussian blur material of the engine's "Orrery/GaussianBlur"
/// when the image has none) into a render texture of its size, the source texture is destroyed, and the picture is
/// blurred <see cref="iteration"/> times at the size shifted right by <see cref="downSample"/> bits (2: a quarter
/// per side) with "_BlurRadius" = <see cref="BlurRadius"/>, then scaled back up. The raw image then shows a
/// readable texture of the result (on a headless host, which keeps no pixels, a clear one of the same size).
/// Main thread only.
/// </summary>
public class RawImageGaussianBlur : UIBehaviour
{
    public const string ShaderName = "Orrery/GaussianBlur";

    public float BlurRadius = 1;

    public int downSample = 2;

    public int iteration = 2;

    private RawImage? rawImage;
    private Material? material;

    /// <summary>The material the blur runs through (the image's own, or the one made for it).</summary>
    public Material? BlurMaterial => material;

    protected override void OnEnabled()
    {
        rawImage ??= GetComponent<RawImage>();
        if (rawImage?.Texture is not { } source)
        {
            return;
        }

        material ??= rawImage.Material ?? new Material(Shader.Find(ShaderName)) { Name = "RawImageGaussianBlur" };
        var full = new RenderTexture(source.Width, source.Height, 0) { Name = source.Name + " (blurred)" };
        Graphics.Blit(source, full, material);
        EngineObject.Destroy(source);

        var shift = Math.Clamp(downSample, 0, 16);
        var w = Math.Max(1, source.Width >> shift);
        var h = Math.Max(1, source.Height >> shift);
        var first = RenderTexture.GetTemporary(w, h);
        var second = RenderTexture.GetTemporary(w, h);
        try
        {
            Graphics.Blit(full, first);
            for (var i = 0; i < iteration; i++)
            {
                material.SetFloat("_BlurRadius", BlurRadius);
                Graphics.Blit(first, second, material);
                Graphics.Blit(second, first, material);
            }

            Graphics.Blit(first, full);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(first);
            RenderTexture.ReleaseTemporary(second);
        }

        // A raw image shows a texture with pixels of its own, so the render texture is read back once and freed.
        var result = Graphics.ToTexture2D(full);
        result.Name = full.Name;
        full.Release();
        rawImage.Texture = result;
    }
}

/// <summary>
/// A radial blur of every frame of the camera it sits on, through the shader "GD/RadialBlur" with "_fSampleDist" =
/// <see cref="SampleDist"/> and "_fSampleStrength" = <see cref="SampleStrength"/>. Without that shader, or while the
/// component is disabled, frames pass through unchanged. Main thread only.
/// </summary>
public class CameraBlurBg : Behaviour
{
    public const string ShaderName = "GD/RadialBlur";

    public float SampleDist = 0.12f;

    public float SampleStrength = 3;

    private Shader? shader;
    private Material? material;
    private Camera? hooked;

    /// <summary>The blur material (made at the first blurred frame).</summary>
    public Material? BlurMaterial => material;

    protected override void OnStart()
    {
        shader = Shader.Find(ShaderName);
        hooked = GetComponent<Camera>();
        if (hooked is not null)
        {
            hooked.RenderImage += OnRenderImage;
        }
    }

    protected override void OnDestroyed()
    {
        if (hooked is not null)
        {
            hooked.RenderImage -= OnRenderImage;
            hooked = null;
        }

        if (material is not null)
        {
            EngineObject.Destroy(material);
            material = null;
        }
    }

    private void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // Writing nothing lets the camera pass the frame on as it is.
        if (shader is null || !IsActiveAndEnabled)
        {
            return;
        }

        material ??= new Material(shader) { Name = "CameraBlurBg" };
        material.SetFloat("_fSampleDist", SampleDist);
        material.SetFloat("_fSampleStrength", SampleStrength);
        Graphics.Blit(source, destination, material);
    }
}
