using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Particles;
using Orrery.Engine.Rendering;

/// <summary>
/// Mirrors a particle renderer when the camera looks at its unit from the other side: the unit turns on the object
/// two levels above, and the mirror follows the difference of camera yaw and unit yaw. Main thread only.
/// </summary>
public class ParticleSystemState : Behaviour
{
    private ParticleSystemRenderer? psRender;
    private Transform? parentTf;
    private float yey;
    private float cameraY;

    protected override void OnStart()
    {
        try
        {
            psRender = GetComponent<ParticleSystemRenderer>();
            parentTf = Transform.Parent?.Parent;
            if (Camera.Main is { } cam)
            {
                ApplyYaw(cam.Transform.EulerAngles.Y);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
        {
            Logger.LogErrorFormat(e.Message, e.StackTrace);
        }
    }

    protected override void OnUpdate()
    {
        if (parentTf is not null && parentTf.LocalEulerAngles.Y != yey && SceneObject.ActiveInHierarchy)
        {
            ApplyYaw(cameraY);
            yey = parentTf.LocalEulerAngles.Y;
        }

        if (Camera.Main is { } cam && cam.Transform.EulerAngles.Y != cameraY)
        {
            ApplyYaw(cam.Transform.EulerAngles.Y);
        }
    }

    private void ApplyYaw(float c)
    {
        cameraY = c;
        if (!SceneObject.ActiveInHierarchy || psRender is null)
        {
            return;
        }

        var p = parentTf?.LocalEulerAngles.Y ?? 0;
        var ci = (int)c;
        var pi = (int)p;
        var d = ((ci % 360) - (pi % 360) + 360) % 360;
        psRender.Flip = new Vector3(d > 180 ? 1 : 0, psRender.Flip.Y, psRender.Flip.Z);
    }
}
