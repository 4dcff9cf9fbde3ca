namespace Orrery.Engine.Rendering;

/// <summary>
/// The engine's GLSL 330 shaders. Every one takes the vertex position, texture coordinate and colour, the
/// view-projection "mvp", the main texture "texture0", the material colour "_Color", the main texture's
/// scale and offset "_MainTex_ST" and "_TexFlip" (1 when the texture's row 0 is its top). Material floats go
/// to float uniforms and vectors and colours to vec4 uniforms of the same name.
/// </summary>
public static class BuiltinShaders
{
    internal const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 _MainTex_ST;
        uniform float _TexFlip;
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            vec2 st = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            uv = vec2(st.x, mix(st.y, 1.0 - st.y, _TexFlip));
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Header = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _MainTex_TexelSize;
        out vec4 finalColor;

        """;

    public static Shader UnlitTexture { get; } = new("Unlit/Texture", Vertex, Header + """
        void main() { finalColor = texture(texture0, uv) * tint * _Color; }
        """) { AlphaIsInputProduct = true };

    public static Shader UnlitColor { get; } = new("Unlit/Color", Vertex, Header + """
        void main() { finalColor = tint * _Color; }
        """) { AlphaIsInputProduct = true };

    public static Shader UIDefault { get; } = new("UI/Default", Vertex, Header + """
        void main() { finalColor = texture(texture0, uv) * tint * _Color; }
        """) { AlphaIsInputProduct = true };

    /// <summary>Mixes the colour towards its luminance by "_GrayFactor" (0: unchanged, 1: fully gray).</summary>
    public static Shader Grayscale { get; } = new("Orrery/Grayscale", Vertex, Header + """
        uniform float _GrayFactor;
        void main()
        {
            vec4 c = texture(texture0, uv) * tint * _Color;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g), clamp(_GrayFactor, 0.0, 1.0)), c.a);
        }
        """) { AlphaIsInputProduct = true };

    /// <summary>
    /// A separable gaussian of nine taps spaced "_BlurRadius" texels apart along "_Direction" (set per pass:
    /// pass 0 horizontal, pass 1 vertical).
    /// </summary>
    public static Shader GaussianBlur { get; } = new("Orrery/GaussianBlur", Vertex, Header + """
        uniform float _BlurRadius;
        uniform vec4 _Direction;
        void main()
        {
            vec2 step = _Direction.xy * _MainTex_TexelSize.xy * max(_BlurRadius, 0.0);
            float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
            vec4 sum = texture(texture0, uv) * w[0];
            for (int i = 1; i < 5; i++)
            {
                sum += texture(texture0, uv + step * float(i)) * w[i];
                sum += texture(texture0, uv - step * float(i)) * w[i];
            }
            finalColor = sum * tint * _Color;
        }
        """, BlendMode.Alpha, passCount: 2);

    /// <summary>Blurs towards the centre "_Center" (default the middle): "_fSampleDist" spreads the samples, "_fSampleStrength" grows the blur with the distance from the centre.</summary>
    public static Shader RadialBlur { get; } = new("GD/RadialBlur", Vertex, Header + """
        uniform float _fSampleDist;
        uniform float _fSampleStrength;
        uniform vec4 _Center;
        void main()
        {
            float offsets[10] = float[](-0.08, -0.05, -0.03, -0.02, -0.01, 0.01, 0.02, 0.03, 0.05, 0.08);
            vec2 centre = (_Center.x == 0.0 && _Center.y == 0.0) ? vec2(0.5) : _Center.xy;
            vec2 dir = centre - uv;
            float dist = length(dir);
            dir = dist > 0.0 ? dir / dist : vec2(0.0);
            vec4 colour = texture(texture0, uv);
            vec4 sum = colour;
            for (int i = 0; i < 10; i++)
            {
                sum += texture(texture0, uv + dir * offsets[i] * _fSampleDist);
            }
            sum /= 11.0;
            float t = clamp(dist * _fSampleStrength, 0.0, 1.0);
            finalColor = mix(colour, sum, t) * tint * _Color;
        }
        """);

    public static Shader ParticlesAdditive { get; } = new("Particles/Additive", Vertex, Header + """
        void main() { finalColor = texture(texture0, uv) * tint * _Color; }
        """, BlendMode.Additive) { AlphaIsInputProduct = true };

    internal static void RegisterAll()
    {
        Shader.Register(UnlitTexture, "Orrery/Unlit/Texture", "Unlit/Transparent", "Sprites/Default", "Default", "Legacy Shaders/Decal", "Particles/Alpha Blended");
        Shader.Register(UnlitColor, "Orrery/Unlit/Color");
        Shader.Register(UIDefault, "Orrery/UI/Default");
        Shader.Register(Grayscale, "UI/Grayscale");
        Shader.Register(GaussianBlur, "Orrery/Blur", "UI/GaussianBlur");
        Shader.Register(RadialBlur, "Orrery/RadialBlur");
        Shader.Register(ParticlesAdditive, "Orrery/Particles/Additive", "Mobile/Particles/Additive");
    }
}
