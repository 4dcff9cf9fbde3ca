/*
 * Press and release callbacks only set a target scale and a flag; the per-frame update eases the
 * scale towards that target, then clears the flag.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.UI.Core;

/// <summary>Shrinks its object to <see cref="downScale"/> while pressed and grows it back on release. Main thread only.</summary>
public class UIClickScale : UIBehaviour
{
    public float downScale = 0.9f;

    public float toScale = 1f;

    public bool zooming;

    public RectTransform? rect;

    protected override void OnCreate()
    {
        rect = RectTransform;
        // Get adds the listener if missing; it returns null only for a dead object.
        var listener = UIEventListener.Get(SceneObject)!;
        listener.AddListener(UIClickEventType.Down, _ =>
        {
            toScale = downScale;
            zooming = true;
        });
        listener.AddListener(UIClickEventType.Up, _ =>
        {
            toScale = 1;
            zooming = true;
        });
    }

    protected override void OnUpdate()
    {
        if (!zooming)
        {
            return;
        }

        var scale = Transform.LocalScale;
        if (MathF.Abs(toScale - scale.X) > 0.01f)
        {
            // Closes DeltaTime × 20 of the remaining gap: a third at 1/60 s, all of it from 0.05 s
            // up, where the clamp prevents overshoot.
            Transform.LocalScale = Vector3.Lerp(scale, new Vector3(toScale), EngineMath.Clamp01(Time.DeltaTime * 20));
        }
        else
        {
            zooming = false;
        }
    }
}
