/*
 * Copies the quads of a finished UI screen into plain vertex lists, then draws those lists as a
 * render layer of its own through Rlgl. Capture runs first, while the UI meshes are still built,
 * and its result is passed to the constructor. Render then replays the lists unchanged on each
 * frame, so no mesh or layout work is part of its cost.
 */
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;
using Raylib_cs;
using UiImage = Orrery.Engine.UI.Core.Image;

namespace Orrery.Bench.UI;

/// <summary>The baseline: screen-space quads per texture, submitted to the drawing library in one batch each.</summary>
internal sealed class DirectQuads(List<(Orrery.Engine.Assets.Texture2D Texture, List<Vertex> Vertices)> quads) : IRenderLayer
{
    public int Order => 1000;

    /// <summary>The UI's current quads (four vertices each) in screen space, grouped by texture in draw order.</summary>
    public static List<(Orrery.Engine.Assets.Texture2D Texture, List<Vertex> Vertices)> Capture(IEnumerable<UiImage> images, IEnumerable<Text> texts)
    {
        // Images come first and texts second. Each group takes the texture of its first member for
        // all its quads, so the members must share one texture and neither sequence may be empty.
        var groups = new List<(Orrery.Engine.Assets.Texture2D, List<Vertex>)>();
        foreach (var group in new Graphic[][] { images.ToArray(), texts.ToArray() })
        {
            var vertices = new List<Vertex>();
            foreach (var g in group)
            {
                var m = g.Transform.LocalToWorldMatrix;
                var mesh = g.Mesh;
                for (var i = 0; i < mesh.VertexCount; i++)
                {
                    var v = mesh.Vertices[i];
                    // The matrix turns mesh-local corners into world positions, which Render uses
                    // directly as screen coordinates.
                    v.Position = System.Numerics.Vector3.Transform(v.Position, m);
                    vertices.Add(v);
                }
            }

            groups.Add((group[0].MainTexture!, vertices));
        }

        return groups;
    }

    public void Render(IGraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        foreach (var (texture, vertices) in quads)
        {
            var id = TextureId(texture);
            Rlgl.SetTexture(id);
            Rlgl.Begin((int)DrawMode.Quads);
            // Begin can put a new draw call back on the default texture when the mode changes, so
            // the texture is set again after it.
            Rlgl.SetTexture(id);
            for (var i = 0; i < vertices.Count; i++)
            {
                // Tested at the first vertex of each quad (i = 0, 4, 8), so a flush cannot split a
                // quad. True means the pending batch was drawn, and drawing must begin again with
                // the same texture.
                if (i % 4 == 0 && Rlgl.CheckRenderBatchLimit(4))
                {
                    Rlgl.End();
                    Rlgl.SetTexture(id);
                    Rlgl.Begin((int)DrawMode.Quads);
                    Rlgl.SetTexture(id);
                }

                var v = vertices[i];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                // V is flipped: 0.25 becomes 0.75.
                Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>The GPU texture the UI frames already uploaded (the device keeps it on the texture).</summary>
    private static uint TextureId(Orrery.Engine.Assets.Texture2D texture) =>
        texture.DeviceHandle?.GetType().GetProperty("Texture")?.GetValue(texture.DeviceHandle) is Raylib_cs.Texture2D t && t.Id != 0
            ? t.Id
            : throw new InvalidOperationException("The texture was not uploaded by the UI frames.");
}
