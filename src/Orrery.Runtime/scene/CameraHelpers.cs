using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Rendering;

/// <summary>A billboard turned to the main camera after all updates of the frame; upright unless <see cref="AlwayLookatCamera"/>. Main thread only.</summary>
public class FollowCamera : Behaviour
{
    public bool AlwayLookatCamera;

    protected override void OnLateUpdate()
    {
        if (Camera.Main is not { } cam)
        {
            return;
        }

        var p = cam.Transform.Position;
        Transform.LookAt(AlwayLookatCamera ? p : new Vector3(p.X, Transform.Position.Y, p.Z));
    }
}

/// <summary>Moves the hero camera left on screens narrower than 16:9. Main thread only.</summary>
public class HeroSceneCamera : Behaviour
{
    protected override void OnCreate()
    {
        var size = OrreryEngine.Current.ScreenSize;
        var shift = -0.7f * MathF.Max((16f / 9f) - (size.X / size.Y), 0);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { X = p.X + shift };
    }
}

/// <summary>Widens the camera's field of view on screens narrower than 16:9. Main thread only.</summary>
public class Scene3DCamera : Behaviour
{
    protected override void OnCreate()
    {
        if (GetComponent<Camera>() is not { } cam)
        {
            return;
        }

        var size = OrreryEngine.Current.ScreenSize;
        cam.FieldOfView *= MathF.Max((16f / 9f) / (size.X / size.Y), 1);
    }
}

/// <summary>
/// Shows its children while the main camera's yaw is outside (<see cref="minRy"/>, <see cref="maxRy"/>) and hides
/// them inside; the children are switched when the state changes, and once at the first frame so they never show
/// a state that does not match the camera. Main thread only.
/// </summary>
public class HHideGoByCamera : Behaviour
{
    public float minRy;
    public float maxRy;
    public Camera? mainCamera;
    public bool lastState;

    private bool applied;

    protected override void OnStart() => mainCamera = SceneObject.FindWithTag("MainCamera")?.GetComponent<Camera>();

    protected override void OnUpdate()
    {
        if (!EngineObject.IsAlive(mainCamera))
        {
            return;
        }

        var yaw = mainCamera.Transform.EulerAngles.Y;
        var state = !(yaw > minRy && yaw < maxRy);
        if (state == lastState && applied)
        {
            return;
        }

        applied = true;
        lastState = state;
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.SetActive(state);
        }
    }
}
