using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Rendering;
using Color = Orrery.Engine.Color;

namespace Quelt.Updated;

/// <summary>
/// A label drawn with the device's built-in font, left-aligned or centred on its position (the width of the
/// built-in font is estimated). Stands in until the UI toolkit's text takes over the same child paths.
/// </summary>
public sealed class PanelLabel : Renderer, IPanelText
{
    public string Value = string.Empty;
    public int FontSize = 20;
    public Color Color = Color.White;
    public bool Centered;

    /// <summary>Lines longer than this many pixels wrap at spaces; 0 never wraps.</summary>
    public float MaxWidth;

    public string Text
    {
        set => Value = value ?? string.Empty;
    }

    protected override void Render(IGraphicsDevice device)
    {
        if (Value.Length == 0)
        {
            return;
        }

        var p = Transform.Position;
        var lines = Wrap(Value, FontSize, MaxWidth);
        var lineHeight = FontSize * 1.35f;
        var top = p.Y + ((lines.Count - 1) * lineHeight / 2f);
        for (var i = 0; i < lines.Count; i++)
        {
            var x = Centered ? p.X - (EstimateWidth(lines[i], FontSize) / 2f) : p.X;
            device.DrawDebugText(lines[i], new Vector2(x, top - (i * lineHeight) - (FontSize / 2f)), FontSize, Color);
        }
    }

    internal static List<string> Wrap(string text, int fontSize, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (maxWidth <= 0 || EstimateWidth(paragraph, fontSize) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }

            var line = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && EstimateWidth(candidate, fontSize) > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            lines.Add(line);
        }

        return lines;
    }

    /// <summary>The built-in font is about 0.6 of its size wide per character, plus a tenth of the size of spacing.</summary>
    internal static float EstimateWidth(string text, int fontSize) => text.Length * fontSize * 0.6f;
}

/// <summary>A horizontal bar: a track and a fill that grows from the left. Stands in for an image with a fill amount.</summary>
public sealed class PanelFill : Renderer, IPanelFill
{
    private static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];
    private readonly Vertex[] vertices = new Vertex[4];

    public Vector2 Size = new(400, 16);
    public Color TrackColor = new(1, 1, 1, 0.12f);
    public Color FillColor = new(0.35f, 0.75f, 1f, 1f);
    public float Amount;

    public float FillAmount
    {
        set => Amount = Math.Clamp(value, 0f, 1f);
    }

    protected override void Render(IGraphicsDevice device)
    {
        var p = Transform.Position;
        var min = new Vector2(p.X - Size.X / 2f, p.Y - Size.Y / 2f);
        Quad(device, min, Size, TrackColor);
        if (Amount > 0)
        {
            Quad(device, min, new Vector2(Size.X * Amount, Size.Y), FillColor);
        }
    }

    private void Quad(IGraphicsDevice device, Vector2 min, Vector2 size, Color color)
    {
        var c = color.ToColor32();
        vertices[0] = new Vertex(new Vector3(min.X, min.Y + size.Y, 0), new Vector2(0, 1), c);
        vertices[1] = new Vertex(new Vector3(min.X + size.X, min.Y + size.Y, 0), new Vector2(1, 1), c);
        vertices[2] = new Vertex(new Vector3(min.X + size.X, min.Y, 0), new Vector2(1, 0), c);
        vertices[3] = new Vertex(new Vector3(min.X, min.Y, 0), new Vector2(0, 0), c);
        device.DrawTriangles(vertices, QuadIndices, null, null);
    }
}

/// <summary>
/// A clickable area centred on its position (the left mouse button, or Enter while it is the only button shown).
/// Stands in for the UI toolkit's button.
/// </summary>
public sealed class PanelButton : Behaviour, IPanelButton
{
    private static int s_shown;

    public Vector2 Size = new(200, 48);

    public event Action? Clicked;

    /// <summary>Presses the button from code.</summary>
    public void Click() => Clicked?.Invoke();

    protected override void OnEnabled() => s_shown++;

    protected override void OnDisabled() => s_shown--;

    protected override void OnUpdate()
    {
        if (Input.GetMouseButtonDown(MouseButton.Left) && Contains(Input.MousePosition))
        {
            Click();
        }
        else if (s_shown == 1 && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)))
        {
            Click();
        }
    }

    private bool Contains(Vector2 point)
    {
        var p = Transform.Position;
        return Math.Abs(point.X - p.X) <= Size.X / 2f && Math.Abs(point.Y - p.Y) <= Size.Y / 2f;
    }
}
