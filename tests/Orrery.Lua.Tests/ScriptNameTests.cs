using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;
using Orrery.Engine.UI.Typography;

namespace Orrery.Lua.Tests;

public sealed class ScriptNameTests
{
    // Classes pushed to scripts without a registration get these names; scripts and logs have always seen UI
    // classes under one namespace, whichever folder of the engine holds them.
    public static TheoryData<Type, string> Names => new()
    {
        { typeof(PointerEventData), "Orrery.Engine.UI.PointerEventData" },
        { typeof(VertexHelper), "Orrery.Engine.UI.VertexHelper" },
        { typeof(TextGenerator), "Orrery.Engine.UI.TextGenerator" },
        { typeof(UIEvent<float>), "Orrery.Engine.UI.UIEvent_System_Single" },
        { typeof(List<PointerEventData>), "System.Collections.Generic.List_Orrery_Engine_UI_PointerEventData" },
        { typeof(Orrery.Engine.Rendering.Camera), "Orrery.Engine.Rendering.Camera" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void DefaultScriptName_EngineType_KeepsItsScriptName(Type type, string expected)
    {
        Assert.Equal(expected, LuaRegistry.DefaultScriptName(type));
    }
}
