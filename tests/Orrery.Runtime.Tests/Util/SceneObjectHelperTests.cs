/*
 * Checks how SceneObjectExtension clones scene objects and destroys components, each test inside
 * its own RuntimeHost. The clone tests share the Origin builder and compare the copy's parent,
 * layer and placement with it, with and without a reset.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Rendering;

namespace Orrery.Runtime.Tests.Util;

public sealed class SceneObjectHelperTests
{
    /// <summary>
    /// Builds an object with one child. Its position, rotation and scale all differ from the zero,
    /// identity and one that a reset leaves, so a copied value cannot be mistaken for a reset one.
    /// </summary>
    private static SceneObject Origin(Transform parent)
    {
        var origin = new SceneObject("Origin") { Layer = 5 };
        origin.Transform.SetParent(parent, false);
        origin.Transform.LocalPosition = new Vector3(1, 2, 3);
        origin.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        origin.Transform.LocalScale = new Vector3(2, 2, 2);
        new SceneObject("Child").Transform.SetParent(origin.Transform, false);
        return origin;
    }

    [Fact]
    public void CloneGO_WithoutParent_CopyUnderTheOriginsParentOnItsLayerWithItsPlacement()
    {
        using var rt = new RuntimeHost();
        var parent = new SceneObject("Parent");
        var origin = Origin(parent.Transform);

        var copy = SceneObjectExtension.CloneGO(origin);

        Assert.NotSame(origin, copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(5, copy.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        Assert.Equal("Child", Assert.Single(copy.Transform.Children).SceneObject.Name);
    }

    [Fact]
    public void CloneGO_OtherParentAndReset_CopyThereAtZeroIdentityAndScaleOne()
    {
        using var rt = new RuntimeHost();
        var origin = Origin(new SceneObject("Parent").Transform);
        // The new parent sits on layer 2, so a copy on layer 5 can only have taken its layer from
        // the origin.
        var other = new SceneObject("Other") { Layer = 2 };

        var copy = SceneObjectExtension.CloneGO(origin, other.Transform, true);

        Assert.Same(other.Transform, copy.Transform.Parent);
        Assert.Equal(5, copy.Layer);
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, copy.Transform.LocalRotation);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        // The reset must act on the copy alone and leave the origin where it was.
        Assert.Equal(new Vector3(1, 2, 3), origin.Transform.LocalPosition);
    }

    [Fact]
    public void DestroyComs_TransformForm_DestroysEveryComponentOfThatTypeOnItsObjectOnly()
    {
        using var rt = new RuntimeHost();
        var obj = new SceneObject("o");
        var renderers = new[] { obj.AddComponent<SpriteRenderer>(), obj.AddComponent<SpriteRenderer>() };
        var child = new SceneObject("c");
        child.Transform.SetParent(obj.Transform, false);
        var childRenderer = child.AddComponent<SpriteRenderer>();

        SceneObjectExtension.DestroyComs<SpriteRenderer>(obj.Transform);

        // The array still holds references to the destroyed components; their conversion to false
        // is what tells them from the child's living one.
        Assert.All(renderers, r => Assert.False(r));
        Assert.True(childRenderer);
        Assert.Empty(obj.GetComponents<SpriteRenderer>());
    }
}
