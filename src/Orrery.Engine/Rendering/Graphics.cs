using System.Numerics;
using Orrery.Engine.Assets;

namespace Orrery.Engine.Rendering;

/// <summary>
/// Immediate drawing outside the camera passes: blits of a texture into a render texture (or the window) through
/// a material, and reads of a target's pixels. Blits may run in any phase of the frame; the device restores the
/// target and view it had. Main thread only.
/// </summary>
public static class Graphics
{
    private static readonly Vertex[] Quad = new Vertex[4];

    private static IGraphicsDevice Device => OrreryEngine.Current.Device;

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the window) through
    /// <paramref name="material"/> (null: unchanged). <paramref name="pass"/> picks the shader pass; -1 runs them
    /// all (a separable blur: horizontal, then vertical through a temporary).
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        var passes = material?.Shader.PassCount ?? 1;
        if (pass < 0 && passes > 1 && source is not null)
        {
            var width = destination?.Width ?? Device.Width;
            var height = destination?.Height ?? Device.Height;
            var temp = RenderTexture.GetTemporary(width, height);
            try
            {
                BlitPass(source, temp, material, 0);
                for (var p = 1; p < passes; p++)
                {
                    BlitPass(temp, destination, material, p);
                }
            }
            finally
            {
                RenderTexture.ReleaseTemporary(temp);
            }

            return;
        }

        BlitPass(source, destination, material, Math.Max(pass, 0));
    }

    private static void BlitPass(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
        var device = Device;
        var scope = device.SaveState();
        try
        {
            device.SetTarget(destination);
            var w = destination?.Width ?? device.Width;
            var h = destination?.Height ?? device.Height;
            Material? draw = material;
            if (material is not null)
            {
                material.SetVector("_Direction", pass == 0 ? new Vector4(1, 0, 0, 0) : new Vector4(0, 1, 0, 0));
                if (source is not null)
                {
                    material.SetTexture("_MainTex", source);
                }
            }

            device.SetMaterial(draw);
            device.SetDepthTest(false);
            var white = new Color32(255, 255, 255, 255);
            Quad[0] = new Vertex(new Vector3(0, 0, 0), new Vector2(0, 0), white);
            Quad[1] = new Vertex(new Vector3(w, 0, 0), new Vector2(1, 0), white);
            Quad[2] = new Vertex(new Vector3(w, h, 0), new Vector2(1, 1), white);
            Quad[3] = new Vertex(new Vector3(0, h, 0), new Vector2(0, 1), white);
            device.SetBlending(false);
            device.DrawQuads(Quad, source);
            device.SetBlending(true);
            device.SetMaterial(null);
        }
        finally
        {
            scope.Dispose();
            destination?.Touch();
            if (destination is null)
            {
                Camera.WindowWritten = true;
            }
        }
    }

    /// <summary>The pixels of <paramref name="target"/> (null: the window), rows from the top; null when the device keeps no pixels.</summary>
    public static (int Width, int Height, byte[] Rgba)? ReadTarget(RenderTexture? target)
    {
        var device = Device;
        var scope = device.SaveState();
        try
        {
            device.SetTarget(target);
            return device.ReadPixels();
        }
        finally
        {
            scope.Dispose();
        }
    }

    /// <summary>A readable copy of a render texture's pixels (a texture of its size; clear on a headless host).</summary>
    public static Texture2D ToTexture2D(RenderTexture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var texture = new Texture2D(source.Width, source.Height) { Name = source.Name };
        if (ReadTarget(source) is { } frame && frame.Width == source.Width && frame.Height == source.Height)
        {
            texture.ReplacePixels(frame.Rgba);
        }

        texture.Apply();
        return texture;
    }
}

