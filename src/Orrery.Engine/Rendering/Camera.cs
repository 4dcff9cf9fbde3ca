using System.Numerics;

namespace Orrery.Engine.Rendering;

/// <summary>What a camera does with its viewport before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Treated as a solid colour (there are no skyboxes).</summary>
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// Draws the world renderers of its culling mask from its transform, looking along the transform's forward
/// axis (+z) with +y up. Cameras draw in ascending <see cref="Depth"/> into their <see cref="TargetTexture"/> or
/// the window, inside <see cref="Rect"/> (fractions of the target, from the bottom left). Screen points are target
/// pixels from the bottom left; a screen point's z is the distance along the forward axis. Main thread only.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool Orthographic;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize = 5f;

    /// <summary>The vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;

    public float NearClipPlane = 0.3f;

    public float FarClipPlane = 1000f;

    public float Depth;

    /// <summary>Layers drawn: bit n draws objects on layer n.</summary>
    public int CullingMask = -1;

    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;

    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>The viewport as fractions of the target, from the bottom left.</summary>
    public Rect Rect = new(0, 0, 1, 1);

    public RenderTexture? TargetTexture;

    /// <summary>
    /// Post-render hooks, in order: each takes the frame rendered so far and writes the destination, usually with
    /// <see cref="Graphics.Blit"/> through a material; a hook that writes nothing passes the frame through.
    /// </summary>
    public event Action<RenderTexture, RenderTexture?>? RenderImage;

    internal bool HasRenderImage => RenderImage is not null;

    internal void InvokeRenderImage(RenderTexture source, RenderTexture? destination, out bool wrote)
    {
        wrote = false;
        var handlers = RenderImage?.GetInvocationList();
        if (handlers is null)
        {
            return;
        }

        var current = source;
        for (var i = 0; i < handlers.Length; i++)
        {
            var last = i == handlers.Length - 1;
            var dst = last ? destination : RenderTexture.GetTemporary(source.Width, source.Height);
            var before = dst?.Version ?? -1;
            try
            {
                ((Action<RenderTexture, RenderTexture?>)handlers[i])(current, dst);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "Camera render-image hook");
            }

            var wroteThis = dst is null ? WindowWritten : dst.Version != before;
            WindowWritten = false;
            if (!wroteThis)
            {
                Graphics.Blit(current, dst);
            }

            if (!ReferenceEquals(current, source))
            {
                RenderTexture.ReleaseTemporary(current);
            }

            if (!last)
            {
                current = dst!;
            }
        }

        wrote = true;
    }

    /// <summary>Set by a blit into the window, so a hook writing the window is seen.</summary>
    internal static bool WindowWritten { get; set; }

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth, or null.</summary>
    public static Camera? Main => OrreryEngine.Current.Render.MainCamera;

    /// <summary>Enabled cameras in ascending depth.</summary>
    public static Camera[] AllCameras => OrreryEngine.Current.Render.CamerasByDepth().ToArray();

    public static int AllCamerasCount => OrreryEngine.Current.Render.CamerasByDepth().Count;

    /// <summary>The size of the target in pixels.</summary>
    public Vector2 TargetSize => (TargetTexture ?? SceneObject.Engine.Render.WindowTarget) is { } t ? new Vector2(t.Width, t.Height) : SceneObject.Engine.ScreenSize;

    /// <summary>The viewport in target pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var size = TargetSize;
            var x0 = Math.Clamp(Rect.X, 0, 1);
            var y0 = Math.Clamp(Rect.Y, 0, 1);
            var x1 = Math.Clamp(Rect.XMax, 0, 1);
            var y1 = Math.Clamp(Rect.YMax, 0, 1);
            return Rect.MinMax(MathF.Round(x0 * size.X), MathF.Round(y0 * size.Y), MathF.Round(x1 * size.X), MathF.Round(y1 * size.Y));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect => PixelRect.Height > 0 ? PixelRect.Width / PixelRect.Height : 1f;

    /// <summary>World to camera space: the camera at the origin looking along +z (scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (row vectors; depth from -1 at the near plane to 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix => Projection(Aspect);

    private Matrix4x4 Projection(float aspect)
    {
        var (n, f) = (NearClipPlane, MathF.Max(FarClipPlane, NearClipPlane + 1e-3f));
        if (Orthographic)
        {
            var hh = MathF.Max(OrthographicSize, 1e-6f);
            var hw = hh * aspect;
            return new Matrix4x4(
                1 / hw, 0, 0, 0,
                0, 1 / hh, 0, 0,
                0, 0, 2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }

        var k = 1f / MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            k / aspect, 0, 0, 0,
            0, k, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2 * f * n / (f - n), 0);
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Viewport point (0 to 1 across the viewport, z the distance along forward) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(((clip.X / w) + 1) / 2, ((clip.Y / w) + 1) / 2, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + (viewport.X * r.Width), r.Y + (viewport.Y * r.Height), viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0, screen.Z);
    }

    /// <summary>The world point at a viewport point, <c>z</c> units along the forward axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = ViewportToCameraPoint(new Vector2(viewport.X, viewport.Y), viewport.Z);
        return Vector3.Transform(local, Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the camera through a viewport point (from the near plane for both projections).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(viewport with { Z = NearClipPlane });
        var far = ViewportToWorldPoint(viewport with { Z = NearClipPlane + 1 });
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    private Vector3 ViewportToCameraPoint(Vector2 viewport, float depth)
    {
        var ndc = (viewport * 2) - Vector2.One;
        if (Orthographic)
        {
            var hh = OrthographicSize;
            return new Vector3(ndc.X * hh * Aspect, ndc.Y * hh, depth);
        }

        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Vector3(ndc.X * tan * Aspect * depth, ndc.Y * tan * depth, depth);
    }

    /// <summary>Renders this camera now (into its target texture, or the window), outside the frame's camera pass.</summary>
    public void Render() => SceneObject.Engine.Render.RenderCameraNow(this);

    protected override void OnEnabled() => SceneObject.Engine.Render.AddCamera(this);

    protected override void OnDisabled() => SceneObject.Engine.Render.RemoveCamera(this);
}
