using System.Numerics;

namespace Orrery.Engine.Hosting;

/// <summary>Input set by hand (tests, scripted sessions). Changes show in the next frame. Main thread only.</summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly HashSet<Key> down = new();
    private readonly bool[] buttons = new bool[3];
    private Vector2 wheel;
    private string typed = string.Empty;

    public Vector2 MousePosition { get; set; }

    public void SetKey(Key key, bool isDown)
    {
        if (isDown)
        {
            down.Add(key);
        }
        else
        {
            down.Remove(key);
        }
    }

    public void SetMouseButton(MouseButton button, bool isDown) => buttons[(int)button] = isDown;

    /// <summary>A wheel movement delivered in the next frame only.</summary>
    public void Scroll(Vector2 delta) => wheel += delta;

    /// <summary>Text delivered in the next frame only.</summary>
    public void Type(string text) => typed += text;

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.KeysDown.UnionWith(down);
        snapshot.MousePosition = MousePosition;
        Array.Copy(buttons, snapshot.MouseButtons, 3);
        snapshot.MouseWheel = wheel;
        snapshot.TypedText = typed;
        wheel = Vector2.Zero;
        typed = string.Empty;
    }
}
