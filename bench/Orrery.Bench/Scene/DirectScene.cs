/*
 * Draws a fixed copy of the scene's vertices through rlgl as one render layer, which gives the
 * benchmark its lower bound. Render loads the camera matrix, and Submit sends sprites, particles
 * and triangles in that order, flushing after each. The vertices and matrix are taken at
 * construction, so later movement in the scene does not show.
 */
using System.Numerics;
using Orrery.Engine.Rendering;
using Raylib_cs;
using Vertex = Orrery.Engine.Rendering.Vertex;

namespace Orrery.Bench.Scene;

/// <summary>The limit: the scene's captured geometry submitted straight to the drawing library with its default shader, one batch per texture.</summary>
internal sealed class DirectScene(
    (List<Vertex> Sprites, List<Vertex> Particles, List<Vertex> Triangles) geometry,
    Matrix4x4 viewProjection,
    Orrery.Engine.Assets.Texture2D[] textures) : IRenderLayer
{
    private readonly Vertex[] sprites = geometry.Sprites.ToArray();
    private readonly Vertex[] particles = geometry.Particles.ToArray();
    private readonly Vertex[] triangles = geometry.Triangles.ToArray();

    public int Order => 0;

    public unsafe void Render(IGraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        // Pending vertices are drawn with the matrices in force at the flush, so they must go out
        // before the matrices change.
        Rlgl.DrawRenderBatchActive();
        // The scene camera's background in bytes: 0.05 * 255 is about 13 and 0.1 * 255 about 26.
        Raylib.ClearBackground(new Raylib_cs.Color(13, 13, 26, 255));
        // A local copy can have its address taken without pinning. Its memory order already suits
        // rlgl, so no transpose is needed.
        var vp = viewProjection;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&vp);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Relies on the order of SceneContent.Textures, atlas then dot. Both must have been drawn
        // by the engine before, or TextureId throws.
        Submit(sprites, TextureId(textures[0]), DrawMode.Quads, 4);
        Submit(particles, TextureId(textures[1]), DrawMode.Quads, 4);
        Rlgl.EnableDepthTest();
        Submit(triangles, Rlgl.GetTextureIdDefault(), DrawMode.Triangles, 3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        device.SetPixelView();
    }

    private static void Submit(Vertex[] vertices, uint texture, DrawMode mode, int group)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)mode);
        Rlgl.SetTexture(texture);
        for (var i = 0; i < vertices.Length; i++)
        {
            // The limit is checked only between whole quads or triangles, so a flush never splits
            // one; the mode and texture are then set again.
            if (i % group == 0 && Rlgl.CheckRenderBatchLimit(group))
            {
                Rlgl.End();
                Rlgl.SetTexture(texture);
                Rlgl.Begin((int)mode);
                Rlgl.SetTexture(texture);
            }

            ref readonly var v = ref vertices[i];
            Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
            // Turns V over, 0.25 becoming 0.75; otherwise a sprite would sample the mirrored atlas
            // row.
            Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y);
            Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    /// <summary>The GPU texture the engine's frames already uploaded (the device keeps it on the texture).</summary>
    private static uint TextureId(Orrery.Engine.Assets.Texture2D texture) =>
        texture.DeviceHandle?.GetType().GetProperty("Texture")?.GetValue(texture.DeviceHandle) is Raylib_cs.Texture2D t && t.Id != 0
            ? t.Id
            : throw new InvalidOperationException("The texture was not uploaded by the engine's frames.");
}
