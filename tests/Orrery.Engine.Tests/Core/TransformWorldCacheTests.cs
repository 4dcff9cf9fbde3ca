/*
 * Guards the caching of Transform's world matrix and of WorldStamp, the value that tells a caller
 * whether the placement has changed. One test builds a three-level chain, reads the child to fill
 * the cache, makes one change and expects a new stamp and a matrix equal to the one Expected
 * multiplies out. The other makes changes that must leave the stamp alone. The first read matters:
 * without it nothing would be cached, and a stale value could not show up.
 */
using System.Numerics;
using Orrery.Engine;

namespace Orrery.Engine.Tests.Core;

/// <summary>The cached world matrix follows every way a placement changes, and its stamp moves exactly when it does.</summary>
public sealed class TransformWorldCacheTests : IDisposable
{
    private readonly EngineFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Each name selects a case in the switch of the test below. A name without a case would change
    /// nothing and fail on the stamp.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "own position", "own rotation", "own scale", "parent position", "grandparent scale", "reparent", "unparent", "silent set", "parent replaced",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void LocalToWorldMatrix_AfterAChange_IsRebuiltAndTheStampMoves(string change)
    {
        var grand = new SceneObject("grand").Transform;
        var parent = new SceneObject("parent").Transform;
        var other = new SceneObject("other").Transform;
        var child = new SceneObject("child").Transform;
        parent.SetParent(grand, false);
        child.SetParent(parent, false);
        grand.LocalPosition = new Vector3(1, 0, 0);
        parent.LocalPosition = new Vector3(0, 2, 0);
        other.LocalPosition = new Vector3(0, 0, 7);
        child.LocalPosition = new Vector3(3, 0, 0);
        // The three offsets add up, (3, 0, 0) + (0, 2, 0) + (1, 0, 0), and reading the position
        // makes the child work out its world placement.
        Assert.Equal(new Vector3(4, 2, 0), child.Position);
        var stamp = child.WorldStamp;
        Assert.Equal(stamp, child.WorldStamp);

        switch (change)
        {
            case "own position": child.LocalPosition = new Vector3(5, 0, 0); break;
            case "own rotation": child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); break;
            case "own scale": child.LocalScale = new Vector3(2, 2, 2); break;
            case "parent position": parent.LocalPosition = new Vector3(0, 9, 0); break;
            // The change is two levels up, so it has to reach the child through a parent that did
            // not change itself. The child moves from (4, 2, 0) to (7, 4, 0).
            case "grandparent scale": grand.LocalScale = new Vector3(2, 2, 2); break;
            // The local position is kept, so the child lands at (3, 0, 7) under its new parent.
            case "reparent": child.SetParent(other, false); break;
            case "unparent": child.SetParent(null, false); break;
            case "silent set": child.SetLocalSilently(new Vector3(6, 0, 0), Quaternion.Identity, Vector3.One); break;
            // The parent object gets a transform of another type and the new one is moved. The
            // child has to follow the replacement and not the transform it was first attached to.
            case "parent replaced": parent.SceneObject.ReplaceTransform(typeof(Orrery.Engine.UI.Core.RectTransform)).LocalPosition = new Vector3(0, -1, 0); break;
        }

        Assert.NotEqual(stamp, child.WorldStamp);
        // This equality has no tolerance, so the cache must multiply in the same order as
        // Expected: local matrix first, then the parent's.
        Assert.Equal(Expected(child), child.LocalToWorldMatrix);
    }

    [Fact]
    public void WorldStamp_WhenNothingChanged_StaysTheSame()
    {
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, false);
        var stamp = child.WorldStamp;
        // Writing back the value already there must not count as a change, and the two reads after
        // it must not move the stamp either.
        parent.LocalPosition = parent.LocalPosition;
        _ = parent.Position;
        _ = child.Rotation;
        Assert.Equal(stamp, child.WorldStamp);

        // A sibling moving does not touch this one.
        var sibling = new SceneObject("sibling").Transform;
        sibling.SetParent(parent, false);
        sibling.LocalPosition = Vector3.One;
        Assert.Equal(stamp, child.WorldStamp);
    }

    /// <summary>The world matrix worked out from scratch, as the cache must give it.</summary>
    private static Matrix4x4 Expected(Transform t) => t.Parent is null ? t.LocalMatrix : t.LocalMatrix * Expected(t.Parent);
}
