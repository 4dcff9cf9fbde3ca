/*
 * Moves, turns, scales and tints objects from plain numbers, so a caller needs no vector,
 * quaternion or colour values of its own. The transform setters pass a small lambda to With, which
 * finds the transform behind the untyped object and runs the lambda only if there is one. The
 * colour setters take a SpriteRenderer directly and do their own check. Set variants overwrite the
 * value; Add variants read the current value and write back the sum, so repeated calls accumulate.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Rendering;

/// <summary>Transform and sprite-colour setters for scripts; the object may be a scene object or a component. Null or destroyed objects are ignored. Main thread only.</summary>
public static class CSVectorHelper
{
    public static void SetPosition(object obj, float x, float y, float z) => With(obj, t => t.Position = new Vector3(x, y, z));

    public static void AddPosition(object obj, float x, float y, float z) => With(obj, t => t.Position += new Vector3(x, y, z));

    public static void SetLocalPosition(object obj, float x, float y, float z) => With(obj, t => t.LocalPosition = new Vector3(x, y, z));

    public static void AddLocalPosition(object obj, float x, float y, float z) => With(obj, t => t.LocalPosition += new Vector3(x, y, z));

    public static void SetEulerAngles(object obj, float x, float y, float z) => With(obj, t => t.EulerAngles = new Vector3(x, y, z));

    public static void AddEulerAngles(object obj, float x, float y, float z) => With(obj, t => t.EulerAngles += new Vector3(x, y, z));

    public static void SetLocalEulerAngles(object obj, float x, float y, float z) => With(obj, t => t.LocalEulerAngles = new Vector3(x, y, z));

    public static void AddLocalEulerAngles(object obj, float x, float y, float z) => With(obj, t => t.LocalEulerAngles += new Vector3(x, y, z));

    public static void SetRotation(object obj, float x, float y, float z, float w) => With(obj, t => t.Rotation = new Quaternion(x, y, z, w));

    public static void AddRotation(object obj, float x, float y, float z, float w) =>
        With(obj, t => t.Rotation = new Quaternion(t.Rotation.X + x, t.Rotation.Y + y, t.Rotation.Z + z, t.Rotation.W + w));

    public static void SetLocalScale(object obj, float v) => With(obj, t => t.LocalScale = new Vector3(v));

    /// <summary>
    /// Adds v to each axis rather than multiplying, so proportions can change: (1, 2, 3) with v =
    /// 0.5 becomes (1.5, 2.5, 3.5).
    /// </summary>
    public static void AddLocalScale(object obj, float v) => With(obj, t => t.LocalScale += new Vector3(v));

    public static void SetLocalScale(object obj, float x, float y, float z) => With(obj, t => t.LocalScale = new Vector3(x, y, z));

    public static void AddLocalScale(object obj, float x, float y, float z) => With(obj, t => t.LocalScale += new Vector3(x, y, z));

    public static void SetSpriteRenderColor(SpriteRenderer sr, float r, float g, float b, float a)
    {
        if (sr)
        {
            sr.Color = new Color(r, g, b, a);
        }
    }

    public static void AddSpriteRenderColor(SpriteRenderer sr, float r, float g, float b, float a)
    {
        if (sr)
        {
            // The sums are not clamped here: red 0.75 plus 0.5 is passed on as 1.25. Negative
            // amounts subtract.
            sr.Color = new Color(sr.Color.R + r, sr.Color.G + g, sr.Color.B + b, sr.Color.A + a);
        }
    }

    public static void SetSpriteRenderAlpha(SpriteRenderer sr, float a)
    {
        if (sr)
        {
            // Copies the current colour with only alpha replaced, so red, green and blue keep
            // their values.
            sr.Color = sr.Color with { A = a };
        }
    }

    public static void AddSpriteRenderAlpha(SpriteRenderer sr, float a)
    {
        if (sr)
        {
            sr.Color = sr.Color with { A = sr.Color.A + a };
        }
    }

    private static void With(object obj, Action<Transform> set)
    {
        // A type pattern does not match null, and the when guards test the engine object's own
        // truth value, so null, failed guards and unrelated types all end as a null transform, and
        // set is not called.
        var transform = obj switch
        {
            SceneObject so when so => so.Transform,
            Component c when c => c.Transform,
            _ => null,
        };
        if (transform is not null)
        {
            set(transform);
        }
    }
}
