using System.Numerics;
using Orrery.Engine.Rendering;

namespace Orrery.Engine.Particles;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object as quads facing the camera, with its material's main
/// texture, mirrored on the axes of <see cref="Flip"/> that are 1. Every system with the same material batches
/// into one draw when they sort next to each other. Main thread only.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? system;

    /// <summary>x = 1 mirrors particles horizontally, y = 1 vertically.</summary>
    public Vector3 Flip;

    private ParticleSystem? System
    {
        get
        {
            if (system is null || system.IsDestroyed)
            {
                system = SceneObject.GetComponent<ParticleSystem>();
            }

            return system;
        }
    }

    protected internal override void Render(RenderContext context)
    {
        var ps = System;
        if (ps is null || ps.ParticleCount == 0)
        {
            return;
        }

        var material = SharedMaterial;
        var particles = ps.Particles;
        var local = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var m = Transform.LocalToWorldMatrix;
        var right = context.Right;
        var up = context.Up;
        var (u0, u1) = Flip.X >= 0.5f ? (1f, 0f) : (0f, 1f);
        var (v0, v1) = Flip.Y >= 0.5f ? (1f, 0f) : (0f, 1f);
        var quads = context.Batcher.AddQuads(material?.MainTexture, material, particles.Length);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var centre = local ? Vector3.Transform(p.Position, m) : p.Position;
            var half = p.Size * 0.5f;
            var r = right * half;
            var u = up * half;
            var q = quads.Slice(i * 4, 4);
            q[0] = new Vertex(centre - r - u, new Vector2(u0, v0), p.Color);
            q[1] = new Vertex(centre + r - u, new Vector2(u1, v0), p.Color);
            q[2] = new Vertex(centre + r + u, new Vector2(u1, v1), p.Color);
            q[3] = new Vertex(centre - r + u, new Vector2(u0, v1), p.Color);
        }
    }
}
