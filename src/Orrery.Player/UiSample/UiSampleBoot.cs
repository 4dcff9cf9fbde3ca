using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Scenes;
using Orrery.Engine.Serialization;

namespace Orrery.Player.UiSample;

/// <summary>
/// Start-up of the UI sample package: makes the skin atlas, lets scenes refer to its sprites as
/// { "asset": "Skin", "part": name }, then loads the sample screen.
/// </summary>
public sealed class UiSampleBoot : Behaviour
{
    public string NextScene = "uisample";

    private SpriteAtlas? skin;

    protected override void OnCreate()
    {
        DontDestroyOnLoad(SceneObject);
        skin = SampleSkin.Build();
        OrreryEngine.Current.Builtin.AddResolver(Resolve);
    }

    protected override void OnStart()
    {
        if (!SceneManager.LoadScene(NextScene))
        {
            EngineLog.Error($"The UI sample scene \"{NextScene}\" could not be loaded.");
        }
    }

    protected override void OnDestroyed() => OrreryEngine.Current.Builtin.RemoveResolver(Resolve);

    private EngineObject? Resolve(AssetReference reference, Type type)
    {
        if (skin is null || reference.Asset != "Skin")
        {
            return null;
        }

        return reference.Part is { } part ? skin.GetSprite(part) : skin;
    }
}
