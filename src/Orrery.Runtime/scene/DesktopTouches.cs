using System.Numerics;
using Orrery.Engine;

/// <summary>
/// The touches the map cameras read on the desktop: the engine's touches (the mouse is touch 0 while its primary
/// button is held; Ctrl at the press adds touch 1 mirrored through the window centre, for pinch and twist), and
/// with Shift also held a second touch that moves along with the first at a fixed offset, so both fingers move the
/// same way: the two-finger tilt. Main thread only.
/// </summary>
internal static class DesktopTouches
{
    /// <summary>Pixels between the two fingers of a tilt gesture.</summary>
    public const float TiltSpacing = 200f;

    public static int Count => Input.TouchCount;

    public static Touch Get(int index)
    {
        var touch = Input.GetTouch(index);
        if (index == 1 && Input.TouchCount == 2 && TiltHeld)
        {
            var first = Input.GetTouch(0);
            return new Touch(1, first.Position + new Vector2(TiltSpacing, 0), first.DeltaPosition, first.Phase);
        }

        return touch;
    }

    /// <summary>Wheel notches of this frame: positive when rolled away from the user (zoom in).</summary>
    public static float WheelNotches => Input.MouseScrollDelta.Y;

    private static bool TiltHeld => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
}
