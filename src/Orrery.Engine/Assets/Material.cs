using System.Numerics;

namespace Orrery.Engine.Assets;

/// <summary>
/// Drawing settings: a shader name, a main texture, a colour, and named float, vector, colour and texture
/// properties. The desktop renderer honours the main texture, colour, offset and scale; other properties are kept
/// for components that read them. Main thread only.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, Vector4> vectors = new();
    private readonly Dictionary<string, Color> colors = new();
    private readonly Dictionary<string, Texture2D?> textures = new();

    public Material(string shaderName)
    {
        ShaderName = shaderName ?? "Default";
        Name = ShaderName;
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        Name = source.Name;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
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
    }

    public string ShaderName { get; set; }

    public Texture2D? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Color Color
    {
        get => HasProperty("_Color") ? GetColor("_Color") : Color.White;
        set => SetColor("_Color", value);
    }

    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public bool HasProperty(string name) => floats.ContainsKey(name) || vectors.ContainsKey(name) || colors.ContainsKey(name) || textures.ContainsKey(name);

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => floats[name] = value;

    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value) => colors[name] = value;

    public Texture2D? GetTexture(string name) => textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture2D? value) => textures[name] = value;
}
