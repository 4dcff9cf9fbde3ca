/*
 * Fills an InputSnapshot with the window's current keyboard, mouse and typed text. Poll walks a
 * static table that pairs engine keys with Raylib keys, built once by BuildKeyMap, then reads the
 * mouse and drains the queue of typed characters. It adds held keys but removes none, so KeysDown
 * must be empty beforehand or released keys would still appear held.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Orrery.Engine.Raylib;

/// <summary>Reads the window's keyboard and mouse once per frame. Main thread only.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Native)[] KeyMap = BuildKeyMap();
    private readonly StringBuilder typed = new();

    public void Poll(InputSnapshot snapshot)
    {
        foreach (var (key, native) in KeyMap)
        {
            if (Raylib_cs.Raylib.IsKeyDown(native))
            {
                snapshot.KeysDown.Add(key);
            }
        }

        var mouse = Raylib_cs.Raylib.GetMousePosition();
        // Raylib measures y down from the top; this flips it to run up from the bottom. In a
        // window 720 high, a mouse y of 20 becomes 700.
        snapshot.MousePosition = new Vector2(mouse.X, Raylib_cs.Raylib.GetScreenHeight() - mouse.Y);
        // Button slots are fixed by index: 0 left, 1 right, 2 middle.
        snapshot.MouseButtons[0] = Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        snapshot.MouseButtons[1] = Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        snapshot.MouseButtons[2] = Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        snapshot.MouseWheel = Raylib_cs.Raylib.GetMouseWheelMoveV();

        // The builder is reused between polls, so it is emptied first or earlier text would
        // repeat.
        typed.Clear();
        // Each call takes one code point off Raylib's queue and 0 means it is empty, so several
        // characters typed in one frame keep their order.
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            // A code point above U+FFFF becomes two chars, so TypedText can be longer than the
            // number of characters typed.
            typed.Append(char.ConvertFromUtf32(c));
        }

        snapshot.TypedText = typed.ToString();
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Mapping by offset needs both enums to list the letters consecutively in the same order:
        // Key.C is offset 2, giving KeyboardKey.C.
        for (var k = Key.A; k <= Key.Z; k++)
        {
            list.Add((k, KeyboardKey.A + (k - Key.A)));
        }

        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
        {
            // Same offset rule for digits: Alpha3 gives Zero + 3, which is KeyboardKey.Three.
            list.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        }

        // These keys are paired by name, so they don't depend on enum order; a key missing from
        // the table is never reported by Poll.
        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.Minus, KeyboardKey.Minus),
            (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        ]);
        return list.ToArray();
    }
}
