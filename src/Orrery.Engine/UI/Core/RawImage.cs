/*
 * Draws one texture as a single quad, with the UV rectangle choosing the part shown. The setters
 * only mark state dirty; OnPopulateMesh builds the quad from the current fields.
 */
using Orrery.Engine.Assets;
using Orrery.Engine.Serialization;

namespace Orrery.Engine.UI.Core;

/// <summary>Draws a texture (or a plain colour without one) over its rectangle through a UV rectangle. Main thread only.</summary>
public sealed class RawImage : MaskableGraphic
{
    [Serialized] private Texture2D? texture;
    [Serialized] private Rect uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => texture;
        set
        {
            // Compares references, so assigning the same texture again marks nothing dirty, even
            // if its pixels changed.
            if (!ReferenceEquals(texture, value))
            {
                texture = value;
                SetVerticesDirty();
                SetMaterialDirty();
            }
        }
    }

    /// <summary>The part of the texture shown (0 to 1, from the bottom left).</summary>
    public Rect UvRect
    {
        get => uvRect;
        set
        {
            if (uvRect != value)
            {
                uvRect = value;
                // UVs live in the vertices, so the material stays untouched.
                SetVerticesDirty();
            }
        }
    }

    public override Texture2D? MainTexture => texture ?? base.MainTexture;

    /// <summary>
    /// A 256-pixel-wide texture with a UV width of 0.5 prefers 128.
    /// </summary>
    public override float PreferredWidth => texture is null ? 0 : texture.Width * uvRect.Width;

    public override float PreferredHeight => texture is null ? 0 : texture.Height * uvRect.Height;

    public override void SetNativeSize()
    {
        if (texture is not null && RectTransform is { } rt)
        {
            // With equal anchors the parent adds no span, so the size delta is the whole size;
            // stretched across an 800-pixel parent, a delta of 128 would give 928.
            rt.AnchorMax = rt.AnchorMin;
            rt.SizeDelta = new System.Numerics.Vector2(PreferredWidth, PreferredHeight);
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.Clear();
        vh.AddRect(r.Min, r.Max, uvRect.Min, uvRect.Max, Color.ToColor32());
    }
}
