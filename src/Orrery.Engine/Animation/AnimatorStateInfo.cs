namespace Orrery.Engine.Animation;

/// <summary>
/// What a layer of an animator plays: the state's hashes (<see cref="Animator.StringToHash"/> of its name and of
/// "layer name.state name"), its time as a fraction of the clip (growing past 1 as it loops or holds its end), the clip
/// length, speed and whether it loops. A default value (all zero) stands for "no state".
/// </summary>
public readonly record struct AnimatorStateInfo(
    int FullPathHash,
    int ShortNameHash,
    int TagHash,
    float NormalizedTime,
    float Length,
    float Speed,
    float SpeedMultiplier,
    bool Loop)
{
    /// <summary>The same as <see cref="ShortNameHash"/>.</summary>
    public int NameHash => ShortNameHash;

    public bool IsLooping => Loop;

    /// <summary>True when <paramref name="name"/> is the state's name or its "layer.state" path.</summary>
    public bool IsName(string name)
    {
        var hash = Animator.StringToHash(name);
        return hash != 0 && (hash == ShortNameHash || hash == FullPathHash);
    }

    public bool IsTag(string tag) => Animator.StringToHash(tag) == TagHash;
}
