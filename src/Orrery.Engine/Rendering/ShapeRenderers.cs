using System.Numerics;

namespace Orrery.Engine.Rendering;

/// <summary>Draws a line of text with the device's built-in font at its transform's position in window pixels (diagnostics and simple labels).</summary>
public sealed class DebugTextRenderer : Renderer
{
    public string Text = string.Empty;

    public int FontSize = 20;

    public Color Color = Color.White;

    protected internal override void Render(RenderContext context)
    {
        // Window pixels whatever the camera: drawn once, in the first pass that reaches it.
        if (Text.Length == 0 || (context.Camera is { } c && c != Camera.Main && Camera.Main is not null))
        {
            return;
        }

        context.Batcher.Flush();
        var p = Transform.Position;
        context.Device.DrawDebugText(Text, new Vector2(p.X, p.Y), FontSize, Color);
    }
}
