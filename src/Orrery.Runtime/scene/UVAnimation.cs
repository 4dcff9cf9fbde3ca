using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;

/// <summary>
/// Scrolls the main texture of its renderer's own material instance, in game time (<see cref="pauseTimer"/>) or
/// real time; the instance is destroyed with the component. Main thread only.
/// </summary>
public class UVAnimation : Behaviour
{
    public bool pauseTimer;
    public Vector2 uvDefaultTiling = Vector2.One;
    public Vector2 uvDefaultOffset = Vector2.Zero;
    public Vector2 uvOffsetSpeed = Vector2.Zero;
    public Color matDefaultColor = Color.White;

    private Renderer? _renderer;
    private Material? _mat;
    private Vector2 m_offset;
    private Vector2 m_tiling;

    /// <summary>The material instance being scrolled (null before start or without a renderer).</summary>
    public Material? ScrolledMaterial => _mat;

    public Vector2 Offset => m_offset;

    protected override void OnCreate()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer is null)
        {
            Enabled = false;
            return;
        }

        if (_renderer.SharedMaterial is not null)
        {
            _renderer.Material.SetColor("_TintColor", matDefaultColor);
        }
    }

    protected override void OnStart()
    {
        if (_renderer is null)
        {
            return;
        }

        _mat = _renderer.Material;
        m_offset = uvDefaultOffset;
        m_tiling = uvDefaultTiling;
        _mat.MainTextureOffset = m_offset;
        _mat.MainTextureScale = m_tiling;
    }

    protected override void OnUpdate()
    {
        if (_mat is null || (uvOffsetSpeed.X == 0 && uvOffsetSpeed.Y == 0))
        {
            return;
        }

        var dt = pauseTimer ? Time.DeltaTime : Time.UnscaledDeltaTime;
        m_offset = new Vector2(Step(m_offset.X + (uvOffsetSpeed.X * dt)), Step(m_offset.Y + (uvOffsetSpeed.Y * dt)));
        _mat.MainTextureOffset = m_offset;
    }

    protected override void OnDestroyed()
    {
        if (_mat is not null)
        {
            DestroyImmediate(_mat);
            _mat = null;
        }
    }

    private static float Step(float v) => v > 1 ? v - 1 : v < -1 ? v + 1 : v;
}
