using Orrery.Engine.Assets;

namespace Orrery.Engine.Rendering;

/// <summary>How a shader's output is combined with what the target already holds.</summary>
public enum BlendMode
{
    Alpha,
    Additive,
}

/// <summary>
/// A GLSL program found by name. The engine's own shaders (<see cref="BuiltinShaders"/>) are registered under
/// their names and common aliases; a name nobody registered gives no shader from <see cref="Find"/>, and a
/// material made with it draws as unlit texture (see <see cref="Material"/>). The device compiles a shader on its
/// first draw; a program that fails to compile is logged once and drawn with the default. Main thread only.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);

    private static bool builtinsRegistered;

    public Shader(string name, string vertexSource, string fragmentSource, BlendMode blend = BlendMode.Alpha, int passCount = 1)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        VertexSource = vertexSource ?? throw new ArgumentNullException(nameof(vertexSource));
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
        Blend = blend;
        PassCount = passCount;
        IsSupported = true;
    }

    private Shader(string name)
    {
        Name = name;
        VertexSource = BuiltinShaders.UnlitTexture.VertexSource;
        FragmentSource = BuiltinShaders.UnlitTexture.FragmentSource;
        PassCount = 1;
        IsSupported = false;
        AlphaIsInputProduct = true;
    }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public BlendMode Blend { get; }

    /// <summary>Separable shaders (the gaussian blur) have two passes; a blit without a pass runs them all.</summary>
    public int PassCount { get; }

    /// <summary>
    /// True when the shader's output alpha is exactly the texture's alpha times the vertex alpha times the alpha
    /// of "_Color" (the engine's plain shaders). Draws with such a shader can be skipped when every vertex is
    /// fully transparent, and drawn without blending when everything that goes into it is opaque; a shader of a
    /// game's own is never assumed to be one.
    /// </summary>
    internal bool AlphaIsInputProduct { get; init; }

    /// <summary>False for the stand-in of a shader that was not found (it draws as unlit texture).</summary>
    public bool IsSupported { get; }

    /// <summary>The shader registered under <paramref name="name"/>, or null.</summary>
    public static Shader? Find(string name)
    {
        EnsureBuiltins();
        return name is not null && Registry.TryGetValue(name, out var s) ? s : null;
    }

    // Registered on first use, not in a static constructor: the built-in shaders are themselves shaders.
    private static void EnsureBuiltins()
    {
        if (!builtinsRegistered)
        {
            builtinsRegistered = true;
            BuiltinShaders.RegisterAll();
        }
    }

    /// <summary>Registers a shader under its name and any aliases (a later registration replaces an earlier one).</summary>
    public static void Register(Shader shader, params string[] aliases)
    {
        ArgumentNullException.ThrowIfNull(shader);
        EnsureBuiltins();
        Registry[shader.Name] = shader;
        foreach (var alias in aliases)
        {
            Registry[alias] = shader;
        }
    }

    /// <summary>The shader for <paramref name="name"/>, or a stand-in that draws as unlit texture (reported once per name).</summary>
    internal static Shader FindOrStandIn(string name)
    {
        if (Find(name) is { } found)
        {
            return found;
        }

        if (ReportedMissing.Add(name))
        {
            EngineLog.Warning($"Shader \"{name}\" not found: materials using it draw as unlit texture.");
        }

        return new Shader(name);
    }
}
