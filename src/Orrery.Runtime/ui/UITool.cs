using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Widgets;

namespace Quelt.Updated;

/// <summary>
/// Geometry, texture, material, string, time and tween helpers for scripts. Main thread only.
/// </summary>
public static partial class UITool
{
    public const int DOUBLE = 2;
    public const int Moble_Double = 100;
    public const float Angle = 128.0f;

    private static readonly SessionLocal<Stopwatch> secondWatchSlot = new(() => new());
    private static Stopwatch SecondWatch => secondWatchSlot.Value;
    private static readonly char[] SplitChars = ['|', '-', ';', '_'];

    public static float deltaTime => Time.DeltaTime;

    public static float fixedDeltaTime => Time.FixedDeltaTime;

    public static long frameCount => Time.FrameCount;

    public static float realtimeSinceStartup => Time.RealtimeSinceStartup;

    public static string DeviceUniqueIdentifier => Application.DeviceUniqueIdentifier;

    /// <summary>radius × sin 52°.</summary>
    public static float GetHeight(float radius) => radius * 0.7880108f;

    /// <summary>radius × cos 128°.</summary>
    public static float GetWidth(float radius) => radius * -0.61566144f;

    /// <summary>The corners of a parallelogram centred on the origin with a base of <paramref name="radius"/> and a side of <paramref name="radius"/> at <paramref name="angle"/> degrees.</summary>
    public static Vector2[] GetQuadrilatePoint(float radius, float angle)
    {
        var rad = angle * MathF.PI / 180f;
        var s = radius * MathF.Sin(rad);
        var c = radius * MathF.Cos(rad);
        var b = (c + radius) / 2;
        var h = s / 2;
        return [new(c - b, s - h), new(c + radius - b, s - h), new(radius - b, -h), new(-b, -h)];
    }

    public static Vector2[] GetQuadrilatePoint2(float radius, bool isNotNegative) => GetQuadrilatePoint(radius, isNotNegative ? 52 : 128);

    public static Vector3[] GetQuadrilatePoint3(float radius, bool isNotNegative) =>
        GetQuadrilatePoint2(radius, isNotNegative).Select(p => new Vector3(p, 0)).ToArray();

    /// <summary>A mesh of the parallelogram of <see cref="GetQuadrilatePoint3"/>, two triangles, every normal (0, 1, 0).</summary>
    public static Mesh CreateMesh(bool isNotNegative, float q_width)
    {
        var mesh = new Mesh
        {
            Vertices = GetQuadrilatePoint3(q_width, isNotNegative),
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(1, 0)],
        };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }

    /// <summary>A new material of the shader registered as <paramref name="shaderName"/>; an unknown name is logged and gives a stand-in material of that name.</summary>
    public static Material GetMaterial(string shaderName)
    {
        if (Shader.Find(shaderName) is { } shader)
        {
            return new Material(shader);
        }

        // The material still works: it keeps the name and draws as unlit texture.
        Logger.LogErrorFormat("找不这个shader名称：{0}", shaderName);
        return new Material(shaderName ?? string.Empty);
    }

    /// <summary>A new texture of the sprite's rectangle holding its pixels.</summary>
    public static Texture2D SpriteToTexture(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var r = sprite.TextureRect;
        var w = Math.Max(1, (int)r.Width);
        var h = Math.Max(1, (int)r.Height);
        var tex = new Texture2D(w, h) { Name = sprite.Name };
        tex.SetPixels(0, 0, w, h, sprite.Texture.GetPixels((int)r.X, (int)r.Y, w, h));
        tex.Apply();
        return tex;
    }

    /// <summary>A grey copy: red, green and blue become 0.3 R + 0.56 G + 0.11 B, alpha stays.</summary>
    public static Texture2D TextureToGrayTexture(Texture2D tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        var pixels = tex.GetPixels();
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            var grey = (byte)Math.Clamp(Math.Round((0.3 * p.R) + (0.56 * p.G) + (0.11 * p.B)), 0, 255);
            pixels[i] = new Color32(grey, grey, grey, p.A);
        }

        var result = new Texture2D(tex.Width, tex.Height) { Name = tex.Name };
        result.SetPixels(0, 0, tex.Width, tex.Height, pixels);
        result.Apply();
        return result;
    }

    public static Texture2D SpriteToGrayTexture(Sprite sprite) => TextureToGrayTexture(SpriteToTexture(sprite));

    public static Sprite SpriteToGraySprite(Sprite sprite) => TextureToSprite(SpriteToGrayTexture(sprite));

    /// <summary>A sprite over the whole texture, pivot in the middle, 100 pixels per unit.</summary>
    public static Sprite TextureToSprite(Texture2D tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        return Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100);
    }

    public static Sprite TextureToGraySprite(Texture2D tex) => TextureToSprite(TextureToGrayTexture(tex));

    /// <summary>The length in UTF-16 units; 0 for null or empty.</summary>
    public static int StringLen(string? str) => string.IsNullOrEmpty(str) ? 0 : str.Length;

    public static string ToLower(string s) => s?.ToLowerInvariant() ?? string.Empty;

    public static string GetString(byte[] buffer) => buffer is null ? string.Empty : Encoding.UTF8.GetString(buffer);

    /// <summary>The trimmed text split at "|", "-", ";" and "_" (empty pieces kept).</summary>
    public static List<string> Split(string s) => (s ?? string.Empty).Trim().Split(SplitChars).ToList();

    /// <summary>(1 − t)² p0 + 2 (1 − t) t p1 + t² p2.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var u = 1 - t;
        return (u * u * p0) + (2 * u * t * p1) + (t * t * p2);
    }

    /// <summary>Calls <paramref name="actionCall"/> with the horizontal normalised position (truncated to an integer) on every change of the scroll view.</summary>
    public static void ScrollRectChangeValue(ScrollRect scrollRect, Action<int> actionCall)
    {
        ArgumentNullException.ThrowIfNull(scrollRect);
        ArgumentNullException.ThrowIfNull(actionCall);
        scrollRect.OnValueChanged.AddListener(p => actionCall((int)p.X));
    }

    /// <summary>The scene objects of all loaded components of <paramref name="type"/>, or null when there are none.</summary>
    public static SceneObject[]? FindObjectsOfType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var found = SceneObject.FindObjectsOfType<Component>().Where(type.IsInstanceOfType).Select(c => c.SceneObject).ToArray();
        return found.Length == 0 ? null : found;
    }

    /// <summary>Puts <paramref name="s"/> on the clipboard the input fields paste from.</summary>
    public static void SystemCopyBuffer(string s) => InputField.Clipboard = s ?? string.Empty;

    /// <summary>True (restarting the count) when at least a second has passed since the last true; the stopwatch is shared.</summary>
    public static bool IsHaveSecondByOne()
    {
        if (!SecondWatch.IsRunning)
        {
            SecondWatch.Start();
        }

        if (SecondWatch.ElapsedMilliseconds >= 1000)
        {
            SecondWatch.Restart();
            return true;
        }

        return false;
    }

    /// <summary>Whole seconds since 1970-01-01 UTC (a double, which holds them exactly).</summary>
    public static double GetLocalTimestamp() => Math.Floor((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds);

    /// <summary>Lower-case hexadecimal MD5 of the UTF-8 bytes of <paramref name="key"/>.</summary>
    public static string Getmd5(string key) => GetMD5(Encoding.UTF8.GetBytes(key ?? string.Empty));

    /// <summary>Lower-case hexadecimal MD5 of <paramref name="buffer"/>.</summary>
    public static string GetMD5(byte[] buffer)
    {
#pragma warning disable CA5351 // MD5 is the checksum scripts compare with, not a security measure.
        return Convert.ToHexStringLower(MD5.HashData(buffer ?? []));
#pragma warning restore CA5351
    }

    /// <summary>
    /// Sets a material property from text: 0 a colour of four numbers "r|g|b|a", 1 a vector of three (w = 0) or four
    /// numbers, 2 and 3 one float, 4 a texture from the built-in resources. Other types do nothing; a number that
    /// does not parse logs the property.
    /// </summary>
    public static void SetMaterialPorperty(Material mat, string name, int type, string value)
    {
        if (type is < 0 or > 4 || mat is null)
        {
            return;
        }

        try
        {
            switch (type)
            {
                case 0:
                {
                    var n = Numbers(value);
                    if (n.Length == 4)
                    {
                        mat.SetColor(name, new Color(n[0], n[1], n[2], n[3]));
                    }

                    break;
                }

                case 1:
                {
                    var n = Numbers(value);
                    if (n.Length == 3)
                    {
                        mat.SetVector(name, new Vector4(n[0], n[1], n[2], 0));
                    }
                    else if (n.Length == 4)
                    {
                        mat.SetVector(name, new Vector4(n[0], n[1], n[2], n[3]));
                    }

                    break;
                }

                case 4:
                    mat.SetTexture(name, InitAssetsLoader.LoadResources<Texture2D>(value));
                    break;
                default:
                    mat.SetFloat(name, float.Parse(value, CultureInfo.InvariantCulture));
                    break;
            }
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentNullException)
        {
            Logger.LogErrorFormat("{0}, {1}, {2}", name, type, value);
        }
    }

    /// <summary>
    /// Gives the renderer of <paramref name="go"/> and of each direct child that has one a new material of
    /// <paramref name="shaderName"/> showing <paramref name="particleTex"/>, as material and shared material. They
    /// all share that one material, so systems drawn together stay one batch.
    /// </summary>
    public static void SetParticleSystem(SceneObject go, string shaderName, Texture2D particleTex)
    {
        ArgumentNullException.ThrowIfNull(go);
        var material = GetMaterial(shaderName);
        material.SetTexture("_MainTex", particleTex);
        Give(go.GetComponent<Renderer>(), material);
        foreach (var child in go.Transform.Children)
        {
            Give(child.SceneObject.GetComponent<Renderer>(), material);
        }
    }

    /// <summary>Gives every direct child of <paramref name="go"/> with a mesh renderer <paramref name="mat"/> as material and shared material.</summary>
    public static void SetObjectMat(SceneObject go, Material mat)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var child in go.Transform.Children)
        {
            Give(child.SceneObject.GetComponent<MeshRenderer>(), mat);
        }
    }

    private static void Give(Renderer? renderer, Material? material)
    {
        if (renderer is not null)
        {
            renderer.Material = material!;
            renderer.SharedMaterial = material;
        }
    }

    private static float[] Numbers(string value) =>
        (value ?? throw new FormatException("no value")).Split('|').Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
}
