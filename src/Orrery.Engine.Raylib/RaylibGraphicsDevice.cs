/*
 * Carries out the engine's drawing on OpenGL through Raylib and its rlgl layer. BeginFrame resets
 * the state, the setters record target, viewport, view and material, and each draw goes through
 * Begin, which applies that state, and Finish, which flushes and puts the defaults back. Vertices
 * normally go through the stream buffers with a compiled shader; without a program, or with too
 * many vertices for one indexed draw, the library's own batch is used. Textures, render targets
 * and shaders get their GPU objects on first use, and those of textures and targets are kept in
 * the asset's DeviceHandle. EndFrame returns to the window, saves a requested screenshot and
 * presents.
 */
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using Material = Orrery.Engine.Assets.Material;

namespace Orrery.Engine.Raylib;

/// <summary>
/// Draws through the window's OpenGL context. Every draw runs one of the engine's shaders (the material's, or
/// unlit texture) with the current target, viewport and view, and is flushed at its end, so one call is one
/// draw. The engine's y-up coordinates go to OpenGL unchanged: the pixel view is an orthographic projection with
/// y up. Main thread only.
/// </summary>
internal sealed partial class RaylibGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Compiled programs, keyed by shader instance. A null value records a failed compile, so it is
    /// not tried again on every draw.
    /// </summary>
    private readonly Dictionary<Rendering.Shader, Program?> programs = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Names of shaders already warned about, so several instances with one name give one warning.
    /// </summary>
    private readonly HashSet<string> reportedFailures = new(StringComparer.Ordinal);
    private string? pendingScreenshot;
    /// <summary>
    /// The target asked for, null for the window; boundTarget is the one OpenGL currently has, and
    /// Bind brings the two together.
    /// </summary>
    private RenderTexture? target;
    private RenderTexture? boundTarget;
    private Rect viewport;
    /// <summary>
    /// Null selects the pixel view, which ApplyMatrices derives from the viewport.
    /// </summary>
    private Matrix4x4? view;
    /// <summary>
    /// Null draws with the unlit texture shader and a white colour.
    /// </summary>
    private Material? material;
    private bool depthTest;
    private bool blending = true;
    /// <summary>
    /// The view-projection in force, kept because buffer draws send it as a uniform and the texel
    /// test calculates with it.
    /// </summary>
    private Matrix4x4 projection = Matrix4x4.Identity;
    /// <summary>
    /// Chosen by Begin for the draw in progress; null when neither the material's shader nor the
    /// unlit one compiled.
    /// </summary>
    private Program? activeProgram;
    private readonly RaylibStreamBuffers stream = new();

    public int Width => Raylib_cs.Raylib.GetScreenWidth();

    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>
    /// Restarts at 0 in BeginFrame; Finish and DrawDebugText add to it, clears do not.
    /// </summary>
    public int DrawCallsThisFrame { get; private set; }

    /// <summary>Batch uploads made, and skipped because the batch's buffer from the frame before held the same data.</summary>
    internal (long Made, long Skipped) BatchUploads => (stream.Uploads, stream.UploadsSkipped);

    /// <summary>Draws of bilinear textures sampled nearest because they map texels onto pixels one to one.</summary>
    internal long NearestDraws { get; private set; }

    /// <summary>Draws made without blending because everything in them was opaque.</summary>
    internal long OpaqueDraws { get; private set; }

    /// <summary>Which window made a GPU object: one made for a window since closed is not used again.</summary>
    private static int windows;
    /// <summary>
    /// Numbers the devices of a process, so that Upload and TargetOf can tell a handle of their own
    /// from one of an earlier window.
    /// </summary>
    private readonly int window = Interlocked.Increment(ref windows);

    private sealed class Handle(RlTexture texture, int version, int window) : IDisposable
    {
        public RlTexture Texture { get; set; } = texture;

        /// <summary>Every texel of the uploaded pixels has alpha 255.</summary>
        public bool Opaque { get; set; }

        /// <summary>The texture is bilinear but now set to nearest sampling (for a draw that maps texels onto pixels one to one).</summary>
        public bool SampledNearest { get; set; }

        public int Window { get; } = window;

        /// <summary>
        /// The texture's Version when its pixels were last sent; Upload sends them again when the
        /// two differ.
        /// </summary>
        public int Version { get; set; } = version;

        public void Dispose()
        {
            // An id of 0 marks a texture already unloaded, so a second Dispose does nothing.
            if (Texture.Id != 0)
            {
                Raylib_cs.Raylib.UnloadTexture(Texture);
                Texture = default;
            }
        }
    }

    private sealed class TargetHandle(RenderTexture2D target, int window) : IDisposable
    {
        public RenderTexture2D Target { get; private set; } = target;

        public int Window { get; } = window;

        /// <summary>
        /// Starts true because nothing has cleared the new target's depth yet, so the first depth
        /// clear must really happen.
        /// </summary>
        public bool DepthDirty { get; set; } = true;

        public void Dispose()
        {
            if (Target.Id != 0)
            {
                Raylib_cs.Raylib.UnloadRenderTexture(Target);
                Target = default;
            }
        }
    }

    /// <summary>
    /// A compiled shader with its uniform locations, looked up once per name.
    /// </summary>
    private sealed class Program(RlShader shader)
    {
        private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

        public RlShader Shader { get; } = shader;

        public int Location(string name)
        {
            if (!locations.TryGetValue(name, out var loc))
            {
                loc = Raylib_cs.Raylib.GetShaderLocation(Shader, name);
                // A name the shader lacks gives a negative location, which is cached too; callers
                // test for it and skip the upload.
                locations[name] = loc;
            }

            return loc;
        }
    }

    /// <summary>
    /// Opens a frame on the window with its full viewport, the pixel view, no material, no depth
    /// test and blending on. A null colour leaves the earlier contents in place.
    /// </summary>
    public void BeginFrame(Engine.Color? clear)
    {
        DrawCallsThisFrame = 0;
        stream.BeginFrame();
        Raylib_cs.Raylib.BeginDrawing();
        // Triangles are drawn whichever way they wind, so mirrored geometry stays visible.
        Rlgl.DisableBackfaceCulling();
        boundTarget = null;
        material = null;
        depthTest = false;
        blending = true;
        SetTarget(null);
        if (clear is not null)
        {
            Clear(clear, true);
        }
    }

    // Depth is cleared only where a depth-tested draw wrote it since its last clear: a software rasteriser pays
    // for every cleared pixel.
    private bool windowDepthDirty = true;

    private bool DepthDirty
    {
        // A render texture without a handle from this class counts as dirty, so its depth clear is
        // not skipped.
        get => target is null ? windowDepthDirty : target.DeviceHandle is not TargetHandle h || h.DepthDirty;
        set
        {
            if (target is null)
            {
                windowDepthDirty = value;
            }
            else if (target.DeviceHandle is TargetHandle h)
            {
                h.DepthDirty = value;
            }
        }
    }

    /// <summary>
    /// Also resets the viewport to the whole target and the view to the pixel view, so set those
    /// two after the target, not before.
    /// </summary>
    public void SetTarget(RenderTexture? renderTarget)
    {
        target = renderTarget;
        viewport = new Rect(0, 0, renderTarget?.Width ?? Width, renderTarget?.Height ?? Height);
        view = null;
        Bind();
    }

    /// <summary>
    /// A custom view stays as it is, while the pixel view is rebuilt for the new rectangle.
    /// </summary>
    public void SetViewport(Rect pixels)
    {
        viewport = pixels;
        Bind();
    }

    public void SetView(in Matrix4x4 viewProjection)
    {
        view = viewProjection;
        ApplyMatrices();
    }

    public void SetPixelView()
    {
        view = null;
        ApplyMatrices();
    }

    /// <summary>
    /// Like the depth and blending switches below, this only stores a value; the next draw applies
    /// it in Begin.
    /// </summary>
    public void SetMaterial(Material? value) => material = value;

    public void SetDepthTest(bool enabled) => depthTest = enabled;

    public void SetBlending(bool enabled) => blending = enabled;

    /// <summary>
    /// Captures the drawing state and puts it back when the result is disposed. The material is
    /// held by reference, so changes made inside it are not undone. Dispose nested saves in reverse
    /// order.
    /// </summary>
    public IDisposable SaveState()
    {
        var saved = (target, viewport, view, material, depthTest, blending);
        return new Restore(() =>
        {
            target = saved.target;
            viewport = saved.viewport;
            view = saved.view;
            material = saved.material;
            depthTest = saved.depthTest;
            blending = saved.blending;
            // One Bind after all the fields are set, so OpenGL does not pass through half-restored
            // states.
            Bind();
        });
    }

    private sealed class Restore(Action action) : IDisposable
    {
        public void Dispose() => action();
    }

    /// <summary>Makes the current target, viewport and view the GL state.</summary>
    private void Bind()
    {
        // Vertices still in the batch belong to the old state, so they are drawn before it
        // changes.
        Rlgl.DrawRenderBatchActive();
        if (!ReferenceEquals(boundTarget, target))
        {
            // One texture mode has to end before the next begins. Both calls set their own
            // viewport and matrices, which is why the viewport and projection are always applied
            // afterwards.
            if (boundTarget is not null)
            {
                Raylib_cs.Raylib.EndTextureMode();
            }

            if (target is not null)
            {
                Raylib_cs.Raylib.BeginTextureMode(TargetOf(target));
            }

            boundTarget = target;
        }

        Rlgl.Viewport((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        ApplyMatrices();
    }

    private unsafe void ApplyMatrices()
    {
        Rlgl.DrawRenderBatchActive();
        // In a viewport of (100, 0, 800, 600), x = 100 lands on the left edge and x = 900 on the
        // right, y = 0 at the bottom and y = 600 at the top. Coordinates are therefore pixels of
        // the target, not of the viewport. Depths from -1000 to 1000 stay visible.
        projection = view ?? Matrix4x4.CreateOrthographicOffCenter(viewport.X, viewport.XMax, viewport.Y, viewport.YMax, -1000f, 1000f);
        LoadMatrix(projection);
    }

    private static unsafe void LoadMatrix(Matrix4x4 projection)
    {
        // A System.Numerics matrix (row vectors) has the memory layout of OpenGL's column-major one.
        Rlgl.MatrixMode(MatrixMode.Projection);
        // MultMatrixf multiplies into the current matrix, so without the identity the previous
        // projection would remain in the product.
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        // The model-view matrix is left as identity, so the loaded projection alone decides where
        // a vertex lands.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Clears colour, depth or both within the viewport. A null colour keeps the picture; depth is
    /// cleared only if asked for and DepthDirty says it was written.
    /// </summary>
    public void Clear(Engine.Color? color, bool depth)
    {
        Rlgl.DrawRenderBatchActive();
        // An OpenGL clear ignores the viewport, so the scissor rectangle confines it.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        var c = (color ?? Engine.Color.Clear).ToColor32();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        var clearDepth = depth && DepthDirty;
        if (color is null)
        {
            // ClearScreenBuffers clears colour and depth together, so the part to keep is
            // protected by switching off its write mask.
            Rlgl.ColorMask(false, false, false, false);
        }

        if (!clearDepth)
        {
            Rlgl.DisableDepthMask();
        }

        // With no colour to set and clean depth there is nothing to do, and the call is left out.
        if (color is not null || clearDepth)
        {
            Rlgl.ClearScreenBuffers();
        }

        // The masks are global state; left off, they would also stop later draws from writing.
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
        if (clearDepth)
        {
            DepthDirty = false;
        }
    }

    /// <summary>
    /// Draws indexed triangles. Fewer than three indices draw nothing and are not counted.
    /// </summary>
    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Rect? clip)
    {
        if (indices.Length < 3)
        {
            return;
        }

        var textureId = Begin(texture, clip, vertices, indices);
        // The buffer path needs a program and vertices that fit one draw; otherwise the loop below
        // feeds the triangles to the library's batch.
        if (activeProgram is not null && vertices.Length <= RaylibStreamBuffers.MaxVerticesPerDraw)
        {
            BindProgram(activeProgram, textureId);
            stream.DrawTriangles(vertices, indices);
            Finish();
            return;
        }

        BeginPrimitive(DrawMode.Triangles, textureId);
        // Indices left over after the last full triangle are ignored: 7 indices give two
        // triangles.
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            // When three more vertices do not fit, the library flushes its batch, which loses the
            // mode and texture, so the primitive is started again. Checking per triangle keeps one
            // from being split.
            if (Rlgl.CheckRenderBatchLimit(3))
            {
                Rlgl.End();
                BeginPrimitive(DrawMode.Triangles, textureId);
            }

            for (var k = 0; k < 3; k++)
            {
                ref readonly var v = ref vertices[indices[i + k]];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }
        }

        Rlgl.End();
        Finish();
    }

    /// <summary>
    /// Draws each group of four vertices as a quad. Fewer than four draw nothing, and an incomplete
    /// last group is left out of the batch path below.
    /// </summary>
    public void DrawQuads(ReadOnlySpan<Vertex> vertices, Texture? texture)
    {
        if (vertices.Length < 4)
        {
            return;
        }

        var textureId = Begin(texture, null, vertices, default);
        if (activeProgram is not null)
        {
            BindProgram(activeProgram, textureId);
            var calls = stream.DrawQuads(vertices);
            Finish();
            // Finish has already counted one draw, so only the others are added: 3 calls raise the
            // counter by 3 in all.
            DrawCallsThisFrame += calls - 1;
            return;
        }

        BeginPrimitive(DrawMode.Quads, textureId);
        for (var i = 0; i + 3 < vertices.Length; i += 4)
        {
            // Checked per quad, so that its four vertices stay in one batch; after a flush the
            // mode and texture must be set again.
            if (Rlgl.CheckRenderBatchLimit(4))
            {
                Rlgl.End();
                BeginPrimitive(DrawMode.Quads, textureId);
            }

            for (var k = 0; k < 4; k++)
            {
                ref readonly var v = ref vertices[i + k];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }
        }

        Rlgl.End();
        Finish();
    }

    /// <summary>
    /// Starts a primitive with a texture. A texture change opens a new draw whose mode is not set, and a mode
    /// change resets the texture to the default one, so the texture is set both before and after the mode.
    /// </summary>
    private static void BeginPrimitive(DrawMode mode, uint textureId)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)mode);
        Rlgl.SetTexture(textureId);
    }

    // Indices empty: quads, four vertices each around the quad.
    private uint Begin(Texture? texture, Rect? clip, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        // Anything batched earlier must be drawn before the scissor, shader and blend state of
        // this draw take effect.
        Rlgl.DrawRenderBatchActive();
        // The clip is in target pixels with y up; without one the scissor test stays off, as
        // Finish left it.
        if (clip is { } c)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height);
        }

        // Both TargetOf and Upload may create the GPU object here, on the first use of the
        // texture.
        var textureId = texture switch
        {
            null => Rlgl.GetTextureIdDefault(),
            RenderTexture rt => TargetOf(rt).Texture.Id,
            Assets.Texture2D t2 => Upload(t2),
            _ => Rlgl.GetTextureIdDefault(),
        };
        // Read after Upload, which refreshes the Opaque flag. No texture means the library's plain
        // white one, which is opaque; a render texture is not taken as opaque, since its contents
        // are not examined.
        var opaqueTexture = texture is null || (texture is Assets.Texture2D { DeviceHandle: Handle { Opaque: true } });
        if (texture is Assets.Texture2D { FilterMode: not FilterMode.Point, DeviceHandle: Handle handle })
        {
            // Where every texel lands on one pixel centre, bilinear filtering gives the texel itself: nearest
            // sampling draws the same picture at a fraction of a software rasteriser's cost.
            var nearest = MapsTexelsOntoPixels(vertices, indices, texture);
            // The filter belongs to the GL texture and outlasts the draw, so it is switched only
            // when this draw needs the other one.
            if (nearest != handle.SampledNearest)
            {
                Rlgl.DrawRenderBatchActive();
                var filter = nearest ? GlNearest : GlLinear;
                Rlgl.TextureParameters(textureId, GlTextureMagFilter, filter);
                Rlgl.TextureParameters(textureId, GlTextureMinFilter, filter);
                handle.SampledNearest = nearest;
            }

            if (nearest)
            {
                NearestDraws++;
            }
        }

        var shader = material?.Shader ?? BuiltinShaders.UnlitTexture;
        // A material shader that failed to compile is replaced by unlit texture; if that failed
        // too, the draw runs with the library's default shader.
        var program = ProgramOf(shader) ?? ProgramOf(BuiltinShaders.UnlitTexture);
        activeProgram = program;
        if (program is not null)
        {
            Raylib_cs.Raylib.BeginShaderMode(program.Shader);
            // Runs after the texture is ready and the shader is active, so the values go to the
            // program this draw uses.
            SetUniforms(program, texture);
        }

        // The caller's switch comes first, then the opaque shortcut, then additive. Plain alpha
        // needs no call, because Finish leaves that mode set.
        if (!blending)
        {
            Rlgl.DisableColorBlend();
        }
        else if (IsOpaqueDraw(shader, opaqueTexture, vertices))
        {
            Rlgl.DisableColorBlend();
            OpaqueDraws++;
        }
        else if (shader.Blend == Rendering.BlendMode.Additive)
        {
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
        }

        if (depthTest)
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            // A depth-tested draw also writes depth, so the next depth clear of this target must
            // not be skipped.
            DepthDirty = true;
        }

        return textureId;
    }

    /// <summary>
    /// True when alpha blending would give exactly the source colour: a plain shader, an opaque texture, opaque
    /// vertices and an opaque material colour. Such a draw is made without blending, which a software rasteriser
    /// fills much faster (it need not read the target, and a tile the draw covers whole drops what was under it).
    /// </summary>
    private bool IsOpaqueDraw(Rendering.Shader shader, bool opaqueTexture, ReadOnlySpan<Vertex> vertices)
    {
        // Additive shaders are ruled out, since they add to the target even at full alpha. For the
        // rest, alpha 1 weights the source by 1 and the target by 0, which is a plain overwrite.
        if (!opaqueTexture || !shader.AlphaIsInputProduct || shader.Blend != Rendering.BlendMode.Alpha || (material is { } m && m.Color.A < 1f))
        {
            return false;
        }

        foreach (ref readonly var v in vertices)
        {
            // One translucent vertex is enough to need blending, because its alpha is interpolated
            // across the triangle.
            if (v.Color.A != 255)
            {
                return false;
            }
        }

        return true;
    }

    private const int GlTextureMagFilter = 0x2800;
    private const int GlTextureMinFilter = 0x2801;
    private const int GlNearest = 0x2600;
    private const int GlLinear = 0x2601;

    /// <summary>Largest miss, in texels, still taken for a texel centre on a pixel centre (well below what 8-bit filter weights resolve).</summary>
    private const float TexelTolerance = 1e-3f;

    /// <summary>
    /// True when every triangle maps screen pixels to texels by a translation of whole texels (mirroring allowed):
    /// each pixel centre then samples exactly one texel centre. Only under an affine view (orthographic cameras
    /// and the pixel view).
    /// </summary>
    private bool MapsTexelsOntoPixels(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture texture)
    {
        var p = projection;
        // These values make w equal to 1 for every vertex, so positions need no perspective divide
        // and pixels depend linearly on position.
        if (p.M14 != 0 || p.M24 != 0 || p.M34 != 0 || p.M44 != 1 || vertices.Length < 3)
        {
            return false;
        }

        // The same scale, offset and flip that SetUniforms sends to the shader; the two have to
        // stay in step or the wrong draws would be sampled nearest.
        var scale = material?.MainTextureScale ?? Vector2.One;
        var offset = material?.MainTextureOffset ?? Vector2.Zero;
        var flip = !texture.IsBottomUp;
        var size = new Vector2(texture.Width, texture.Height);
        var half = new Vector2(viewport.Width, viewport.Height) * 0.5f;
        var origin = new Vector2(viewport.X, viewport.Y) + half;
        // Takes clip coordinates from -1..1 to target pixels: -1 gives the viewport's left or
        // bottom edge, 1 the right or top one.
        Vector2 Pixel(in Vertex v) => (new Vector2((v.Position.X * p.M11) + (v.Position.Y * p.M21) + (v.Position.Z * p.M31) + p.M41, (v.Position.X * p.M12) + (v.Position.Y * p.M22) + (v.Position.Z * p.M32) + p.M42) * half) + origin;
        Vector2 Texel(in Vertex v)
        {
            var st = (v.Uv * scale) + offset;
            // A texture stored top row first has v turned over, so v = 0.25 in a texture 64 high
            // becomes 0.75, or texel 48.
            return new Vector2(st.X, flip ? 1 - st.Y : st.Y) * size;
        }

        // A quad makes two triangles, and a remainder below four vertices is dropped: 9 vertices
        // give 4 triangles.
        var triangles = indices.IsEmpty ? vertices.Length / 4 * 2 : indices.Length / 3;
        for (var t = 0; t < triangles; t++)
        {
            int a, b, c;
            if (indices.IsEmpty)
            {
                // Triangle 0 uses vertices 0, 1, 2 and triangle 1 uses 0, 2, 3; the next quad
                // continues with 4, 5, 6 and 4, 6, 7.
                a = t / 2 * 4;
                b = a + 1 + (t & 1);
                c = a + 2 + (t & 1);
            }
            else
            {
                a = indices[3 * t];
                b = indices[(3 * t) + 1];
                c = indices[(3 * t) + 2];
            }

            ref readonly var va = ref vertices[a];
            var p0 = Pixel(va);
            var t0 = Texel(va);
            // Edges from the first corner, in pixels (d) and in texels (e); an exact one-to-one
            // mapping makes them equal apart from sign.
            var d1 = Pixel(vertices[b]) - p0;
            var d2 = Pixel(vertices[c]) - p0;
            var e1 = Texel(vertices[b]) - t0;
            var e2 = Texel(vertices[c]) - t0;
            // The sign of the summed products tells whether an axis runs the same way in texture
            // and screen or is mirrored, so a mirrored sprite can still pass.
            var sx = (e1.X * d1.X) + (e2.X * d2.X) >= 0 ? 1f : -1f;
            var sy = (e1.Y * d1.Y) + (e2.Y * d2.Y) >= 0 ? 1f : -1f;
            // What remains is the translation. A corner at pixel 10 and texel 3 gives -7, which is
            // whole; at pixel 10.5 it gives -7.5, so pixel centres would fall between texels.
            var shift = t0 - new Vector2(sx * p0.X, sy * p0.Y);
            // Edges must match in length as well: 64 texels across 64 pixels pass, across 65 they
            // miss by 1 and fail. One failing triangle rules out the whole draw.
            if (MathF.Abs(e1.X - (sx * d1.X)) > TexelTolerance || MathF.Abs(e2.X - (sx * d2.X)) > TexelTolerance
                || MathF.Abs(e1.Y - (sy * d1.Y)) > TexelTolerance || MathF.Abs(e2.Y - (sy * d2.Y)) > TexelTolerance
                || MathF.Abs(shift.X - MathF.Round(shift.X)) > TexelTolerance || MathF.Abs(shift.Y - MathF.Round(shift.Y)) > TexelTolerance)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Readies a buffer draw: the program, its view-projection and the main texture on unit 0.</summary>
    private unsafe void BindProgram(Program program, uint textureId)
    {
        // The stream buffers draw outside the library's batch, so the program, matrix and texture
        // that a batch flush would bind are bound here.
        Rlgl.EnableShader(program.Shader.Id);
        var mvp = program.Location("mvp");
        if (mvp >= 0)
        {
            // The library sends a matrix column by column from its own layout, which is ours transposed.
            Rlgl.SetUniformMatrix(mvp, Matrix4x4.Transpose(projection));
        }

        var sampler = program.Location("texture0");
        if (sampler >= 0)
        {
            var unit = 0;
            Raylib_cs.Raylib.SetShaderValue(program.Shader, sampler, &unit, ShaderUniformDataType.Int);
        }

        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
    }

    /// <summary>
    /// Ends every draw: flushes what was batched while the draw's state is still set, then returns
    /// to no shader, alpha blending, no depth test and no scissor. Begin relies on these defaults
    /// and sets only what differs.
    /// </summary>
    private void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib_cs.Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        DrawCallsThisFrame++;
    }

    /// <summary>
    /// Sends the built-in values first and the material's own properties after them; uniforms the
    /// shader lacks are skipped.
    /// </summary>
    private unsafe void SetUniforms(Program program, Texture? texture)
    {
        var s = program.Shader;
        var m = material;
        SetVec4(program, "_Color", ToVector(m?.Color ?? Engine.Color.White));
        var scale = m?.MainTextureScale ?? Vector2.One;
        var offset = m?.MainTextureOffset ?? Vector2.Zero;
        // Scale goes in x and y, offset in z and w.
        SetVec4(program, "_MainTex_ST", new Vector4(scale, offset.X, offset.Y));
        var flip = texture is null || texture.IsBottomUp ? 0f : 1f;
        SetFloat(program, "_TexFlip", flip);
        // No texture counts as 1 by 1, which avoids a division by zero. A 256 by 128 texture sends
        // (1/256, 1/128, 256, 128).
        var (w, h) = texture is null ? (1, 1) : (texture.Width, texture.Height);
        SetVec4(program, "_MainTex_TexelSize", new Vector4(1f / w, 1f / h, w, h));
        if (m is null)
        {
            return;
        }

        foreach (var (name, value) in m.Floats)
        {
            SetFloat(program, name, value);
        }

        foreach (var (name, value) in m.Vectors)
        {
            var loc = program.Location(name);
            if (loc >= 0)
            {
                // Vector properties are vec4 uniforms in every shader (a vec2 would reject a four-component upload).
                var v = value;
                Raylib_cs.Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);
            }
        }

        foreach (var (name, value) in m.Colors)
        {
            // The main colour was already sent above from the material's Color.
            if (name != "_Color")
            {
                SetVec4(program, name, ToVector(value));
            }
        }
    }

    private static unsafe void SetVec4(Program program, string name, Vector4 value)
    {
        var loc = program.Location(name);
        if (loc >= 0)
        {
            Raylib_cs.Raylib.SetShaderValue(program.Shader, loc, &value, ShaderUniformDataType.Vec4);
        }
    }

    private static unsafe void SetFloat(Program program, string name, float value)
    {
        var loc = program.Location(name);
        if (loc >= 0)
        {
            Raylib_cs.Raylib.SetShaderValue(program.Shader, loc, &value, ShaderUniformDataType.Float);
        }
    }

    private static Vector4 ToVector(Engine.Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Compiles a shader on first use and returns the stored result after that, including null for
    /// a failure.
    /// </summary>
    private Program? ProgramOf(Rendering.Shader shader)
    {
        if (programs.TryGetValue(shader, out var program))
        {
            return program;
        }

        var loaded = Raylib_cs.Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        // Raylib hands back its default shader when compiling fails, so a valid shader with the
        // default id is a failure too.
        if (!Raylib_cs.Raylib.IsShaderValid(loaded) || loaded.Id == Rlgl.GetShaderIdDefault())
        {
            if (reportedFailures.Add(shader.Name))
            {
                EngineLog.Warning($"Shader \"{shader.Name}\" did not compile: its materials draw as unlit texture.");
            }

            programs[shader] = null;
            return null;
        }

        program = new Program(loaded);
        programs[shader] = program;
        return program;
    }

    /// <summary>
    /// Returns the GPU target of a render texture, creating it when there is none, when it was
    /// disposed or when it came from an earlier window. Filter and wrap are set at creation; a
    /// failed creation throws.
    /// </summary>
    private RenderTexture2D TargetOf(RenderTexture rt)
    {
        if (rt.DeviceHandle is TargetHandle handle && handle.Target.Id != 0)
        {
            if (handle.Window == window)
            {
                return handle.Target;
            }

            // Made for a window that is gone, with its GL context: forget it without unloading.
            rt.DeviceHandle = null;
        }

        var created = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        if (!Raylib_cs.Raylib.IsRenderTextureValid(created))
        {
            throw new InvalidOperationException($"Render texture {rt.Width}x{rt.Height} could not be created.");
        }

        Raylib_cs.Raylib.SetTextureFilter(created.Texture, rt.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(created.Texture, rt.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        rt.DeviceHandle = new TargetHandle(created, window);
        return created;
    }

    /// <summary>
    /// Draws text with the library's built-in font over the whole target, ignoring the current
    /// viewport and view, which Bind restores afterwards.
    /// </summary>
    public void DrawDebugText(string text, Vector2 position, int fontSize, Engine.Color color)
    {
        Rlgl.DrawRenderBatchActive();
        var (w, h) = (target?.Width ?? Width, target?.Height ?? Height);
        Rlgl.Viewport(0, 0, w, h);
        // Bottom and top are swapped to make y run downwards, as the library's text drawing
        // expects.
        LoadMatrix(Matrix4x4.CreateOrthographicOffCenter(0, w, h, 0, -1, 1));
        // The position is the text's lower left corner with y up. In a target 600 high, y = 10 and
        // size 20 give a top edge at 570, so the text ends 10 pixels above the bottom.
        Raylib_cs.Raylib.DrawText(text, (int)position.X, h - (int)position.Y - fontSize, fontSize, ToRl(color.ToColor32()));
        Rlgl.DrawRenderBatchActive();
        Bind();
        DrawCallsThisFrame++;
    }

    /// <summary>
    /// Reads the current target, or the window when none is set, as RGBA rows from the top down;
    /// null when there is no image.
    /// </summary>
    public unsafe (int Width, int Height, byte[] Rgba)? ReadPixels()
    {
        Rlgl.DrawRenderBatchActive();
        if (target is null)
        {
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            try
            {
                // The library has already put the screen's top row first, so no flip is needed.
                return Copy(image, flip: false);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }

        var rt = TargetOf(target);
        var pixels = Raylib_cs.Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            // A render target's row 0 is its bottom.
            return Copy(pixels, flip: true);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(pixels);
        }
    }

    private static unsafe (int, int, byte[])? Copy(Image image, bool flip)
    {
        if (image.Data is null || image.Width <= 0 || image.Height <= 0)
        {
            return null;
        }

        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }

        var stride = image.Width * 4;
        var bytes = new byte[stride * image.Height];
        var src = new ReadOnlySpan<byte>(image.Data, bytes.Length);
        for (var row = 0; row < image.Height; row++)
        {
            // With a flip and height 3, output rows 0, 1 and 2 come from source rows 2, 1 and 0.
            var from = flip ? image.Height - 1 - row : row;
            src.Slice(from * stride, stride).CopyTo(bytes.AsSpan(row * stride, stride));
        }

        return (image.Width, image.Height, bytes);
    }

    /// <summary>Asks for the frame being drawn to be saved when it ends.</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = path;

    /// <summary>
    /// The outcome of the last screenshot taken by EndFrame; calling SaveScreenshot directly does
    /// not change it.
    /// </summary>
    public bool LastScreenshotSaved { get; private set; }

    public void EndFrame()
    {
        // Leaves any render texture first, so that the screenshot reads the window and the frame
        // ends on it.
        SetTarget(null);
        if (pendingScreenshot is { } path)
        {
            // Forgotten before saving, so a failure is reported once and not tried again every
            // frame.
            pendingScreenshot = null;
            Rlgl.DrawRenderBatchActive();
            LastScreenshotSaved = SaveScreenshot(path);
            if (!LastScreenshotSaved)
            {
                EngineLog.Warning($"Screenshot {path} could not be saved.");
            }
        }

        // Comes after the screenshot, because presenting swaps the buffers and the finished
        // picture might no longer be readable.
        Raylib_cs.Raylib.EndDrawing();
    }

    public bool SaveScreenshot(string path)
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            // Creates the folder if needed; the full path is taken first so that a bare file name
            // also yields one.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return Raylib_cs.Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Returns the GL id of a texture, sending its pixels only when needed: an unchanged version
    /// reuses the upload, a changed one of the same size is updated in place, and otherwise a new
    /// texture is made.
    /// </summary>
    private unsafe uint Upload(Assets.Texture2D texture)
    {
        if (texture.DeviceHandle is Handle stale && stale.Window != window)
        {
            // Uploaded to a window that is gone, with its GL context: forget it without unloading.
            texture.DeviceHandle = null;
        }

        if (texture.DeviceHandle is Handle handle && handle.Version == texture.Version && handle.Texture.Id != 0)
        {
            return handle.Texture.Id;
        }

        var pixels = texture.RawPixels;
        fixed (byte* data = pixels)
        {
            if (texture.DeviceHandle is Handle existing && existing.Texture.Width == texture.Width && existing.Texture.Height == texture.Height && existing.Texture.Id != 0)
            {
                // Keeps the id and the sampling settings; only the pixels, the version and the
                // Opaque flag change.
                Raylib_cs.Raylib.UpdateTexture(existing.Texture, data);
                existing.Version = texture.Version;
                existing.Opaque = AllOpaque(pixels);
                return existing.Texture.Id;
            }

            (texture.DeviceHandle as IDisposable)?.Dispose();
            // The image only borrows the pinned managed pixels, so it must not be passed to
            // UnloadImage.
            var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var uploaded = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(uploaded, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(uploaded, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            texture.DeviceHandle = new Handle(uploaded, texture.Version, window) { Opaque = AllOpaque(pixels) };
            return uploaded.Id;
        }
    }

    /// <summary>Whether every alpha byte of RGBA pixels is 255 (read once per upload).</summary>
    internal static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        // Empty data or a partial pixel cannot be vouched for, so it counts as not opaque and is
        // drawn with blending.
        if (rgba.Length == 0 || rgba.Length % 4 != 0)
        {
            return false;
        }

        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        // Alpha is the fourth byte of a pixel, which is the top byte of a little-endian word: 10,
        // 20, 30, 255 reads as 0xFF1E140A and passes the mask.
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        foreach (var w in words)
        {
            if ((w & alpha) != alpha)
            {
                return false;
            }
        }

        return true;
    }

    private static RlColor ToRl(Color32 c) => new(c.R, c.G, c.B, c.A);
}
