/*
 * Checks how Transform.Find walks a slash-separated path from Root through its children. Empty
 * segments are skipped, so leading, doubled and trailing slashes change nothing, and an empty path
 * gives the starting transform itself. The search doesn't go deeper by itself: Button alone finds
 * nothing, because it sits under Panel.
 */
namespace Orrery.Engine.Tests.Core;

public sealed class TransformFindTests : IDisposable
{
    private readonly EngineFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData("Panel", "Panel")]
    [InlineData("Panel/Button", "Button")]
    [InlineData("Panel/Button/Label", "Label")]
    [InlineData("/Panel/Button", "Button")]
    [InlineData("Panel//Button/", "Button")]
    [InlineData("", "Root")]
    [InlineData("Panel/Missing", null)]
    [InlineData("Button", null)]
    [InlineData("Panel/Butto", null)]
    [InlineData("Panel/Button/Label/Deeper", null)]
    public void Find_Paths_WalkTheChildrenByName(string path, string? expected)
    {
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(root.Transform, false);
        var button = new SceneObject("Button");
        button.Transform.SetParent(panel.Transform, false);
        new SceneObject("Label").Transform.SetParent(button.Transform, false);
        // A second name that begins with Button. With it in place, the Panel/Butto row shows that
        // part of a name is no match.
        new SceneObject("ButtonTwo").Transform.SetParent(panel.Transform, false);

        Assert.Equal(expected, root.Transform.Find(path)?.SceneObject.Name);
    }
}
