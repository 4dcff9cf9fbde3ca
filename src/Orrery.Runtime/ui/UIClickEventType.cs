/// <summary>The pointer events a <see cref="UIEventListener"/> raises; scripts pass the numbers as integers.</summary>
public enum UIClickEventType
{
    None = 0,
    Up = 1,
    Click = 2,
    DoubleClick = 3,
    Down = 4,
    Press = 5,
    Continue = 6,
    BeginDrag = 7,
    Drag = 8,
    EndDrag = 9,
    Exit = 10,
    Enter = 11,
}
