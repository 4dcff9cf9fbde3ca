/*
 * Looks up a sprite by name in an atlas and hands it to the base image. Changing the atlas or the
 * name goes through ShowByName, which also runs on creation when the sprite already held does not
 * match the name. The flip properties leave the sprite alone: they mark the vertices dirty, and
 * OnPopulateMesh mirrors the mesh when it is next built.
 */
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Core;

/// <summary>
/// An image that shows a sprite chosen by name from a sprite atlas, falling back to the atlas's sprite "none"
/// when the name is missing, and that can mirror its mesh. Main thread only.
/// </summary>
public class AtlasImage : Image
{
    public const string NoneSprite = "none";

    private SpriteAtlas? m_SpriteAtlas;
    private string m_SpriteName = string.Empty;
    private bool flipHor;
    private bool flipVer;

    public SpriteAtlas? spriteAtlas
    {
        get => m_SpriteAtlas;
        set
        {
            if (!ReferenceEquals(m_SpriteAtlas, value))
            {
                m_SpriteAtlas = value;
                ShowByName();
            }
        }
    }

    /// <summary>The shown sprite's name; "none" after a name the atlas lacks.</summary>
    public string spriteName
    {
        get => m_SpriteName;
        set
        {
            // Null counts as the empty name, so the field is never null.
            value ??= string.Empty;
            if (value == m_SpriteName)
            {
                return;
            }

            m_SpriteName = value;
            ShowByName();
        }
    }

    public bool FlipHorizontal
    {
        get => flipHor;
        set
        {
            if (flipHor != value)
            {
                flipHor = value;
                SetVerticesDirty();
            }
        }
    }

    public bool FlipVertical
    {
        get => flipVer;
        set
        {
            if (flipVer != value)
            {
                flipVer = value;
                SetVerticesDirty();
            }
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // A copied sprite may carry the "(Clone)" suffix, which would make a matching name look
        // different.
        var shown = Sprite?.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
        if (shown is null || shown != m_SpriteName)
        {
            ShowByName();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // The base builds the vertices that are mirrored below, so it has to run first.
        base.OnPopulateMesh(vh);
        if ((!flipHor && !flipVer) || RectTransform is null)
        {
            return;
        }

        var rect = RectTransform.Rect;
        var centre = rect.Center;
        var vertex = default(Vertex);
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            if (flipHor)
            {
                // Reflects about the rectangle's centre, not its pivot, so the image stays in
                // place: with the centre at 50, an x of 20 becomes 80.
                vertex.Position.X = (2 * centre.X) - vertex.Position.X;
            }

            if (flipVer)
            {
                vertex.Position.Y = (2 * centre.Y) - vertex.Position.Y;
            }

            // The changes were made to a local vertex and only reach the mesh here.
            vh.SetUIVertex(vertex, i);
        }
    }

    /// <summary>
    /// Without an atlas the name is kept and the sprite becomes null, so the name may be set before
    /// the atlas.
    /// </summary>
    private void ShowByName()
    {
        var sprite = m_SpriteAtlas?.GetSprite(m_SpriteName);
        if (sprite is null && m_SpriteAtlas is not null && m_SpriteName != NoneSprite)
        {
            // Written to the field because the property would call this method again. The
            // requested name is gone after this, so a later atlas is asked for "none".
            m_SpriteName = NoneSprite;
            sprite = m_SpriteAtlas.GetSprite(NoneSprite);
        }

        Sprite = sprite;
    }
}
