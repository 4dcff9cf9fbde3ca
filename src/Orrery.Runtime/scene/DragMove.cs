using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Physics;
using Orrery.Engine.Rendering;

/// <summary>
/// Drag-to-pan controller of a city map's camera rig: the grabbed ground point stays under the pointer, a release
/// slides on with inertia, keyboard axes pan, the screen edges scroll, and a carried object follows the pointer over
/// the map. Every move is clamped to the borders. The primary mouse button stands for the finger. Main thread only.
/// </summary>
public class DragMove : Behaviour
{
    public const float RayLength = 100000f;

    private static readonly SessionLocal<DragMove?> instanceSlot = new();
    public static DragMove? Instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public int CityPlane = 8;
    public int CityMap = 9;
    public bool EnableDragMove = true;
    public bool KeepMoving;
    public Vector3 StartPosition;
    public Vector3 SlidePosition;
    public Vector3 CurrVelocity;
    public float MoveSpeed = 1;

    /// <summary>Called with the carried object (and false) when the button is released over the map.</summary>
    public Action<SceneObject, bool>? OnMouseUpEevnt;

    public float MinBorderX = 20;
    public float MaxBorderX = 80;
    public float MinBorderZ = 20;
    public float MaxBorderZ = 80;
    public bool EnableKeyMoving = true;
    public float KeyPaddingSpeed = 0.2f;
    public bool EnableMousePadding;
    public float PaddingSpeed = 2;
    public float PaddingWidth = 10;
    public float PaddingHeigh = 10;
    public Transform? DragObject;

    protected override void OnStart()
    {
        Instance = this;
        var plane = LayerMask.NameToLayer("CityPlane");
        if (plane >= 0)
        {
            CityPlane = plane;
        }

        var map = LayerMask.NameToLayer("CityMap");
        if (map >= 0)
        {
            CityMap = map;
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Carries <paramref name="target"/> with the pointer; dragging the map and any slide stop.</summary>
    public void SetDragObject(Transform? target)
    {
        DragObject = target;
        KeepMoving = false;
        SlidePosition = Vector3.Zero;
    }

    /// <summary>Slides the rig so that <paramref name="target"/> comes to lie at <paramref name="viewPoint"/> (0..1 viewport coordinates).</summary>
    public void MoveToViewPoint(Vector3 target, Vector2 viewPoint)
    {
        var hit = Camera.Main is { } cam && Physics.Raycast(cam.ViewportPointToRay(new Vector3(viewPoint, 0)), out var h, RayLength, 1 << CityMap)
            ? h!.Point
            : target;
        var d = target - hit;
        MoveSpeed = 10;
        SlidePosition = Clamp(Transform.Position + new Vector3(d.X, 0, d.Z));
    }

    protected override void OnUpdate()
    {
        if (Input.TouchCount > 1)
        {
            KeepMoving = false;
            SlidePosition = Vector3.Zero;
            return;
        }

        var held = Input.GetMouseButton(MouseButton.Left);
        var released = Input.GetMouseButtonUp(MouseButton.Left);
        if (DragObject is null)
        {
            if (EnableDragMove && held && !Drag())
            {
                return;
            }

            if (released && KeepMoving)
            {
                Release();
            }
        }

        Slide();
        if (DragObject is not null && !Carry(held, released))
        {
            return;
        }

        if (EnableKeyMoving)
        {
            KeyPan();
        }

        if (EnableMousePadding || DragObject is not null)
        {
            EdgeScroll();
        }
    }

    /// <summary>One frame of a drag; false when the pointer missed the plane (the rest of the frame is skipped).</summary>
    private bool Drag()
    {
        if (!PointerHit(CityPlane, out var hit))
        {
            return false;
        }

        if (!KeepMoving)
        {
            StartPosition = hit;
            SlidePosition = Vector3.Zero;
            KeepMoving = true;
            return false;
        }

        var d = StartPosition - hit;
        d.Y = 0;
        if (d.Length() > 0.1f)
        {
            Transform.Position = Clamp(Transform.Position + d);
        }

        return true;
    }

    private void Release()
    {
        MoveSpeed = 10;
        KeepMoving = false;
        if (!PointerHit(CityPlane, out var hit))
        {
            return;
        }

        var d = StartPosition - hit;
        d.Y = 0;
        if (d.Length() > 0.1f)
        {
            SlidePosition = Clamp(Transform.Position + (5 * d));
        }
    }

    private void Slide()
    {
        if (SlidePosition.Length() <= 0.1f)
        {
            return;
        }

        MoveSpeed -= 0.3f;
        if (MoveSpeed > 0)
        {
            Transform.Position = SceneMath.SmoothDamp(Transform.Position, SlidePosition, ref CurrVelocity, Time.DeltaTime * MoveSpeed, Time.DeltaTime);
        }
    }

    /// <summary>The carried object follows the pointer over the map; the release hands it to the callback and ends the carry.</summary>
    private bool Carry(bool held, bool released)
    {
        if (held)
        {
            if (!PointerHit(CityMap, out var hit))
            {
                return false;
            }

            DragObject!.Position = hit;
        }
        else if (released)
        {
            var carried = DragObject!;
            DragObject = null;
            OnMouseUpEevnt?.Invoke(carried.SceneObject, false);
        }

        return true;
    }

    private void KeyPan()
    {
        var h = Input.GetAxis("Horizontal");
        var v = Input.GetAxis("Vertical");
        if (h == 0 && v == 0)
        {
            return;
        }

        var (right, forward) = FlatAxes();
        Transform.Position = Clamp(Transform.Position + (((right * h) + (forward * v)) * KeyPaddingSpeed));
    }

    private void EdgeScroll()
    {
        var pointer = Input.MousePosition;
        var screen = OrreryEngine.Current.ScreenSize;
        var vertical = EdgeSpeed(pointer.Y, screen.Y, PaddingHeigh);
        var horizontal = EdgeSpeed(pointer.X, screen.X, PaddingWidth);
        if (vertical == 0 && horizontal == 0)
        {
            return;
        }

        var (right, forward) = FlatAxes();
        var dt = Time.DeltaTime;
        Transform.Position = Clamp(Transform.Position + (-forward * vertical * dt));
        Transform.Position = Clamp(Transform.Position + (-right * horizontal * dt));
    }

    private float EdgeSpeed(float at, float size, float padding) =>
        at <= 0 ? -3 * PaddingSpeed
        : at <= padding ? -PaddingSpeed
        : at >= size ? 3 * PaddingSpeed
        : at >= size - padding ? PaddingSpeed
        : 0;

    /// <summary>The camera's right and forward directions turned by its yaw only (the rig's own without a main camera).</summary>
    private (Vector3 Right, Vector3 Forward) FlatAxes()
    {
        var yaw = (Camera.Main?.Transform ?? Transform).EulerAngles.Y;
        var turn = EngineMath.FromEulerDegrees(new Vector3(0, yaw, 0));
        return (Vector3.Transform(Vector3.UnitX, turn), Vector3.Transform(Vector3.UnitZ, turn));
    }

    private bool PointerHit(int layer, out Vector3 point)
    {
        point = default;
        if (Camera.Main is not { } cam || !Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit, RayLength, 1 << layer))
        {
            return false;
        }

        point = hit!.Point;
        return true;
    }

    private Vector3 Clamp(Vector3 p) => new(Math.Clamp(p.X, MinBorderX, MaxBorderX), p.Y, Math.Clamp(p.Z, MinBorderZ, MaxBorderZ));
}
