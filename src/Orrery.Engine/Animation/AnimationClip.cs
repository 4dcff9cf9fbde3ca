using Orrery.Engine.Assets;

namespace Orrery.Engine.Animation;

/// <summary>How a property curve moves between two keys.</summary>
public enum CurveInterpolation
{
    /// <summary>A straight blend from one key to the next.</summary>
    Linear,

    /// <summary>Each key's value holds until the next key.</summary>
    Constant,
}

/// <summary>One key of a property curve: a value at a time in seconds.</summary>
public struct Keyframe
{
    public float Time;

    public float Value;

    public Keyframe(float time, float value)
    {
        Time = time;
        Value = value;
    }
}

/// <summary>
/// Drives one number member of a component: <see cref="Component"/> names the component type (short or full name),
/// <see cref="Member"/> a public field or property ("Alpha", or "LocalPosition.X" for one part of a vector or colour),
/// <see cref="Path"/> the child that carries it ("" for the animator's own object, "a/b" for a descendant).
/// </summary>
public sealed class PropertyCurve
{
    public string Path = string.Empty;

    public string Component = string.Empty;

    public string Member = string.Empty;

    public CurveInterpolation Interpolation;

    /// <summary>Keys in time order.</summary>
    public List<Keyframe> Keys = new();

    /// <summary>The time of the last key.</summary>
    public float EndTime => Keys.Count == 0 ? 0f : Keys[^1].Time;

    public PropertyCurve AddKey(float time, float value)
    {
        Keys.Add(new Keyframe(time, value));
        return this;
    }

    /// <summary>The value at <paramref name="time"/> seconds: the first or last key's value outside the keys.</summary>
    public float Evaluate(float time)
    {
        if (Keys.Count == 0)
        {
            return 0f;
        }

        if (time <= Keys[0].Time)
        {
            return Keys[0].Value;
        }

        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (time < b.Time)
            {
                var a = Keys[i - 1];
                if (Interpolation == CurveInterpolation.Constant || b.Time <= a.Time)
                {
                    return a.Value;
                }

                return a.Value + ((b.Value - a.Value) * ((time - a.Time) / (b.Time - a.Time)));
            }
        }

        return Keys[^1].Value;
    }
}

/// <summary>
/// Shows a sequence of sprites on a component's sprite member (by default the "Sprite" of a UI "Image"; a sprite
/// renderer is addressed the same way by its type name). Frames follow each other at <see cref="FrameRate"/>, or at
/// the times in <see cref="Times"/> when given (one per frame).
/// </summary>
public sealed class SpriteTrack
{
    public string Path = string.Empty;

    public string Component = "Image";

    public string Member = "Sprite";

    public float FrameRate = 12f;

    public List<Sprite?> Frames = new();

    public List<float>? Times;

    /// <summary>How long the track lasts: the last frame's time with <see cref="Times"/>, else frames ÷ frame rate.</summary>
    public float EndTime => Times is { Count: > 0 } times ? times[^1] : FrameRate > 0f ? Frames.Count / FrameRate : 0f;

    /// <summary>The frame shown at <paramref name="time"/> seconds, or -1 when there are no frames.</summary>
    public int FrameAt(float time)
    {
        if (Frames.Count == 0)
        {
            return -1;
        }

        if (Times is { Count: > 0 } times)
        {
            var index = 0;
            for (var i = 0; i < Math.Min(times.Count, Frames.Count); i++)
            {
                if (times[i] <= time)
                {
                    index = i;
                }
            }

            return index;
        }

        var frame = FrameRate > 0f ? (int)MathF.Floor((time * FrameRate) + 1e-4f) : 0;
        return Math.Clamp(frame, 0, Frames.Count - 1);
    }
}

/// <summary>
/// A named animation: sprite tracks and property curves over <see cref="Duration"/> seconds, looping or not.
/// Shared by every animator whose controller holds it; animators keep their own time.
/// </summary>
public sealed class AnimationClip
{
    public string Name = string.Empty;

    /// <summary>The clip's length in seconds; 0 or less takes the end of its longest track.</summary>
    public float Length;

    public bool Loop = true;

    public List<SpriteTrack> SpriteTracks = new();

    public List<PropertyCurve> Curves = new();

    /// <summary>The length in seconds the clip plays for (never 0, so normalised time stays defined).</summary>
    public float Duration
    {
        get
        {
            if (Length > 0f)
            {
                return Length;
            }

            var end = 0f;
            foreach (var t in SpriteTracks)
            {
                end = MathF.Max(end, t.EndTime);
            }

            foreach (var c in Curves)
            {
                end = MathF.Max(end, c.EndTime);
            }

            return MathF.Max(end, 1e-3f);
        }
    }

    /// <summary>Adds a track of sprites shown one after the other on <paramref name="component"/>'s <paramref name="member"/>.</summary>
    public SpriteTrack AddSpriteTrack(IEnumerable<Sprite?> frames, float frameRate, string component = "Image", string member = "Sprite", string path = "")
    {
        var track = new SpriteTrack { Frames = frames.ToList(), FrameRate = frameRate, Component = component, Member = member, Path = path };
        SpriteTracks.Add(track);
        return track;
    }

    /// <summary>Adds a curve on <paramref name="component"/>'s <paramref name="member"/> (keys follow with <see cref="PropertyCurve.AddKey"/>).</summary>
    public PropertyCurve AddCurve(string component, string member, string path = "")
    {
        var curve = new PropertyCurve { Component = component, Member = member, Path = path };
        Curves.Add(curve);
        return curve;
    }
}
