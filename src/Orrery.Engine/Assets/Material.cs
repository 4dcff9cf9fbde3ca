using System.Numerics;
using Orrery.Engine.Rendering;

namespace Orrery.Engine.Assets;

/// <summary>
/// A shader with values for its properties: colours, vectors, floats and textures by name, and the main
/// texture's offset and scale. The device hands every float, vector and colour to the shader uniform of the same
/// name and binds the main texture ("_MainTex"); "_Color" tints the draw. A material whose shader was not found
/// keeps its shader name and draws as unlit texture. Main thread only.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, Vector4> vectors = new();
    private readonly Dictionary<string, Color> colors = new();
    private readonly Dictionary<string, Texture?> textures = new();
    private readonly Dictionary<string, (Vector2 Offset, Vector2 Scale)> textureTransforms = new();
    private Shader shader;

    /// <summary>A material of the shader named <paramref name="shaderName"/> (a stand-in that draws as unlit texture when none has that name).</summary>
    public Material(string shaderName)
    {
        shader = Shader.FindOrStandIn(shaderName ?? "Default");
        Name = shader.Name;
    }

    /// <summary>A material of <paramref name="shader"/>; null (a shader that was not found) gives an unlit texture material.</summary>
    public Material(Shader? shader)
    {
        this.shader = shader ?? BuiltinShaders.UnlitTexture;
        Name = this.shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/>: its shader and every property value.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
    }

    public Shader Shader
    {
        get => shader;
        set
        {
            shader = value ?? BuiltinShaders.UnlitTexture;
            Version++;
        }
    }

    /// <summary>The shader's name (kept when the shader was not found).</summary>
    public string ShaderName
    {
        get => shader.Name;
        set => Shader = Shader.FindOrStandIn(value);
    }

    /// <summary>Bumped by every change, so a device can tell cached uniforms are stale.</summary>
    public int Version { get; private set; }

    public int RenderQueue { get; set; } = 3000;

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Color Color
    {
        get => colors.TryGetValue("_Color", out var c) ? c : Color.White;
        set => SetColor("_Color", value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale("_MainTex");
        set => SetTextureScale("_MainTex", value);
    }

    internal IReadOnlyDictionary<string, float> Floats => floats;

    internal IReadOnlyDictionary<string, Vector4> Vectors => vectors;

    internal IReadOnlyDictionary<string, Color> Colors => colors;

    public bool HasProperty(string name) => floats.ContainsKey(name) || vectors.ContainsKey(name) || colors.ContainsKey(name) || textures.ContainsKey(name);

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value)
    {
        vectors[name] = value;
        Version++;
    }

    /// <summary>A three-component vector, stored with w = 0.</summary>
    public void SetVector(string name, Vector3 value) => SetVector(name, new Vector4(value, 0));

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? value)
    {
        textures[name] = value;
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => textureTransforms.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;

    public Vector2 GetTextureScale(string name) => textureTransforms.TryGetValue(name, out var t) ? t.Scale : Vector2.One;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        textureTransforms[name] = (offset, GetTextureScale(name));
        Version++;
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        textureTransforms[name] = (GetTextureOffset(name), scale);
        Version++;
    }

    /// <summary>Copies every property value of <paramref name="source"/> (not its shader).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        RenderQueue = source.RenderQueue;
        foreach (var (k, v) in source.floats)
        {
            floats[k] = v;
        }

        foreach (var (k, v) in source.vectors)
        {
            vectors[k] = v;
        }

        foreach (var (k, v) in source.colors)
        {
            colors[k] = v;
        }

        foreach (var (k, v) in source.textures)
        {
            textures[k] = v;
        }

        foreach (var (k, v) in source.textureTransforms)
        {
            textureTransforms[k] = v;
        }

        Version++;
    }
}
