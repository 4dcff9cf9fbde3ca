using Orrery.Engine;
using Orrery.Engine.Rendering;

namespace Orrery.Player.Demo;

/// <summary>Shows the frame count, game time and running tasks in a text renderer on the same object.</summary>
public sealed class FrameCounter : Behaviour
{
    private DebugTextRenderer? label;

    protected override void OnCreate() => label = SceneObject.GetComponent<DebugTextRenderer>();

    protected override void OnUpdate()
    {
        if (label is not null)
        {
            label.Text = $"frame {Time.FrameCount}   time {Time.GameTime:F1} s   tasks {OrreryEngine.Current.RunningTaskCount}   scene {Orrery.Engine.Scenes.SceneManager.ActiveScene.Name}";
        }
    }
}
