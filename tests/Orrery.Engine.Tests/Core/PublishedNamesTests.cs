/*
 * Checks the type names that data files use for engine classes, which can differ from the CLR
 * names. A table fixes the expected name of chosen types; two sweeps over the engine assembly then
 * test that names lead back to their component type and that no name is shared.
 */
using Orrery.Engine.Rendering;
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;
using Orrery.Engine.UI.Layout;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;
using Orrery.Engine.UI.Rendering;

namespace Orrery.Engine.Tests.Core;

public sealed class PublishedNamesTests
{
    // Templates, clips and scripts in the field name UI classes in one flat namespace, whatever folder holds them.
    public static TheoryData<Type, string> Names => new()
    {
        { typeof(RectTransform), "Orrery.Engine.UI.RectTransform" },
        { typeof(Text), "Orrery.Engine.UI.Text" },
        { typeof(Button), "Orrery.Engine.UI.Button" },
        { typeof(VerticalLayoutGroup), "Orrery.Engine.UI.VerticalLayoutGroup" },
        { typeof(EventSystem), "Orrery.Engine.UI.EventSystem" },
        { typeof(PointerEventData), "Orrery.Engine.UI.PointerEventData" },
        { typeof(Font), "Orrery.Engine.UI.Font" },
        { typeof(CanvasDrawList), "Orrery.Engine.UI.Rendering.CanvasDrawList" },
        { typeof(Camera), "Orrery.Engine.Rendering.Camera" },
        { typeof(SceneObject), "Orrery.Engine.SceneObject" },
    };

    /// <summary>
    /// UI classes sit directly under Orrery.Engine.UI, but the CanvasDrawList row keeps its
    /// Rendering part, so the flattening does not cover every UI namespace.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void FullNameOf_EngineType_IsTheNameFilesUse(Type type, string expected)
    {
        Assert.Equal(expected, PublishedNames.FullNameOf(type));
    }

    [Fact]
    public void ComponentTypesFind_PublishedNameOfEveryEngineComponent_FindsIt()
    {
        // IsPublic leaves out nested types. Abstract and generic types are skipped too, as they
        // cannot be created as they stand.
        var components = typeof(Component).Assembly.GetTypes()
            .Where(t => t.IsPublic && !t.IsAbstract && !t.IsGenericType && typeof(Component).IsAssignableFrom(t))
            .ToList();

        // Assert.All passes on an empty list, so one known component proves that the filter found
        // something.
        Assert.Contains(typeof(Toggle), components);
        Assert.All(components, t => Assert.Same(t, ComponentTypes.Find(PublishedNames.FullNameOf(t))));
    }

    [Fact]
    public void FullNameOf_EnginePublicTypes_NoTwoShareAName()
    {
        // Two folders holding classes of one name would make a template name ambiguous.
        var clashes = typeof(Component).Assembly.GetExportedTypes()
            .GroupBy(PublishedNames.FullNameOf)
            .Where(g => g.Count() > 1)
            .Select(g => g.Key + ": " + string.Join(", ", g.Select(t => t.FullName)))
            .ToList();

        // The message lists each shared name with the full CLR names behind it, so a failure shows
        // which types collide.
        Assert.True(clashes.Count == 0, "published names shared by two types:\n" + string.Join('\n', clashes));
    }
}
