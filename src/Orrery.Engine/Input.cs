using System.Numerics;

namespace Orrery.Engine;

/// <summary>Keyboard keys the engine reports.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One touch of this frame. Positions are in window pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>What a host's input device reports for one frame.</summary>
public sealed class InputSnapshot
{
    public HashSet<Key> KeysDown { get; } = new();

    /// <summary>Mouse position in window pixels, origin at the bottom left, y up.</summary>
    public Vector2 MousePosition { get; set; }

    public bool[] MouseButtons { get; } = new bool[3];

    public Vector2 MouseWheel { get; set; }

    public string TypedText { get; set; } = string.Empty;
}

/// <summary>A host's input device, polled once per frame on the main thread.</summary>
public interface IInputSource
{
    void Poll(InputSnapshot snapshot);
}

/// <summary>
/// Input of the current frame. The mouse is touch 0 while its left button is down; holding a control key
/// while pressing adds touch 1, mirrored through the window centre, so pinch and twist can be made with a mouse.
/// Main thread only.
/// </summary>
public static class Input
{
    public static bool GetKey(Key key) => OrreryEngine.Current.Input.Held.Contains(key);

    public static bool GetKeyDown(Key key) => OrreryEngine.Current.Input.Pressed.Contains(key);

    public static bool GetKeyUp(Key key) => OrreryEngine.Current.Input.Released.Contains(key);

    public static bool AnyKey => OrreryEngine.Current.Input.Held.Count > 0 || GetMouseButton(MouseButton.Left);

    public static Vector2 MousePosition => OrreryEngine.Current.Input.MousePosition;

    public static bool GetMouseButton(MouseButton button) => OrreryEngine.Current.Input.MouseHeld[(int)button];

    public static bool GetMouseButtonDown(MouseButton button) => OrreryEngine.Current.Input.MousePressed[(int)button];

    public static bool GetMouseButtonUp(MouseButton button) => OrreryEngine.Current.Input.MouseReleased[(int)button];

    public static Vector2 MouseScrollDelta => OrreryEngine.Current.Input.Wheel;

    /// <summary>Text typed during this frame.</summary>
    public static string InputString => OrreryEngine.Current.Input.TypedText;

    public static int TouchCount => OrreryEngine.Current.Input.Touches.Count;

    public static Touch GetTouch(int index) => OrreryEngine.Current.Input.Touches[index];

    public static IReadOnlyList<Touch> Touches => OrreryEngine.Current.Input.Touches;

    /// <summary>-1, 0 or 1 from the arrow keys or A/D ("Horizontal") and W/S ("Vertical").</summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Horizontal" => (GetKey(Key.Right) || GetKey(Key.D) ? 1 : 0) - (GetKey(Key.Left) || GetKey(Key.A) ? 1 : 0),
        "Vertical" => (GetKey(Key.Up) || GetKey(Key.W) ? 1 : 0) - (GetKey(Key.Down) || GetKey(Key.S) ? 1 : 0),
        _ => 0,
    };
}

/// <summary>The engine's input state, derived each frame from the host's snapshot.</summary>
public sealed class InputState
{
    private readonly InputSnapshot snapshot = new();
    private readonly List<Touch> touches = new();
    private Vector2 lastMouse;
    private Vector2 pinchCentre;
    private bool secondTouch;

    public HashSet<Key> Held { get; } = new();

    public HashSet<Key> Pressed { get; } = new();

    public HashSet<Key> Released { get; } = new();

    public bool[] MouseHeld { get; } = new bool[3];

    public bool[] MousePressed { get; } = new bool[3];

    public bool[] MouseReleased { get; } = new bool[3];

    public Vector2 MousePosition { get; private set; }

    public Vector2 Wheel { get; private set; }

    public string TypedText { get; private set; } = string.Empty;

    public IReadOnlyList<Touch> Touches => touches;

    internal void Update(IInputSource? source, Vector2 screenSize)
    {
        snapshot.KeysDown.Clear();
        snapshot.MouseWheel = Vector2.Zero;
        snapshot.TypedText = string.Empty;
        Array.Clear(snapshot.MouseButtons);
        snapshot.MousePosition = MousePosition;
        source?.Poll(snapshot);

        Pressed.Clear();
        Released.Clear();
        foreach (var key in snapshot.KeysDown)
        {
            if (!Held.Contains(key))
            {
                Pressed.Add(key);
            }
        }

        foreach (var key in Held)
        {
            if (!snapshot.KeysDown.Contains(key))
            {
                Released.Add(key);
            }
        }

        Held.Clear();
        Held.UnionWith(snapshot.KeysDown);

        for (var i = 0; i < 3; i++)
        {
            var down = snapshot.MouseButtons[i];
            MousePressed[i] = down && !MouseHeld[i];
            MouseReleased[i] = !down && MouseHeld[i];
            MouseHeld[i] = down;
        }

        lastMouse = MousePosition;
        MousePosition = snapshot.MousePosition;
        Wheel = snapshot.MouseWheel;
        TypedText = snapshot.TypedText;
        BuildTouches(screenSize);
    }

    private void BuildTouches(Vector2 screenSize)
    {
        touches.Clear();
        var delta = MousePosition - lastMouse;
        TouchPhase? phase = MousePressed[0] ? TouchPhase.Began
            : MouseReleased[0] ? TouchPhase.Ended
            : MouseHeld[0] ? (delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved)
            : null;
        if (phase is null)
        {
            secondTouch = false;
            return;
        }

        touches.Add(new Touch(0, MousePosition, delta, phase.Value));
        var control = Held.Contains(Key.LeftControl) || Held.Contains(Key.RightControl);
        if (phase == TouchPhase.Began)
        {
            secondTouch = control;
            pinchCentre = screenSize / 2;
        }

        if (secondTouch)
        {
            var mirrored = (2 * pinchCentre) - MousePosition;
            touches.Add(new Touch(1, mirrored, -delta, phase.Value));
        }
    }
}
