using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Core;

namespace Velmora.Rich;

/// <summary>
/// Draws every occurrence of one inline sprite of a <see cref="RichText"/>: the quads of its <see cref="MeshInfo"/>,
/// textured with the sprite's own pixels copied out of the atlas. Main thread only.
/// </summary>
public class SpriteGraphic : MaskableGraphic
{
    private readonly Vertex[] _tempVerts = new Vertex[4];
    private Sprite? m_sprite;
    private MeshInfo? _meshInfo;
    private Texture2D? _mainTexture;

    public Sprite? Sprite => m_sprite;

    /// <summary>The quads to draw; setting null empties the current ones instead of dropping them.</summary>
    public MeshInfo? MeshInfo
    {
        get => _meshInfo;
        set
        {
            if (value is null)
            {
                _meshInfo?.Reset();
            }
            else
            {
                _meshInfo = value;
            }

            SetAllDirty();
        }
    }

    /// <summary>The extracted sprite texture (made on first use); the base texture without a sprite.</summary>
    public override Texture2D? MainTexture
    {
        get
        {
            if (m_sprite is null)
            {
                return base.MainTexture;
            }

            if (_mainTexture is null)
            {
                UpdateTexture2D();
            }

            return _mainTexture;
        }
    }

    /// <summary>Shows <paramref name="sprite"/> and names the object after it; nothing when it shows that sprite already.</summary>
    public void SetSprite(Sprite? sprite, string spriteName)
    {
        if (ReferenceEquals(m_sprite, sprite))
        {
            return;
        }

        DestroyTexture();
        m_sprite = sprite;
        SetMaterialDirty();
        SetVerticesDirty();
        SceneObject.Name = spriteName;
        RaycastTarget = false;
        UpdateTexture2D();
    }

    /// <summary>Copies the sprite's pixel block out of its atlas texture into a texture of its own.</summary>
    public void UpdateTexture2D()
    {
        if (m_sprite is null || _mainTexture is not null)
        {
            return;
        }

        var rect = m_sprite.TextureRect;
        var width = Math.Max(1, (int)rect.Width);
        var height = Math.Max(1, (int)rect.Height);
        _mainTexture = new Texture2D(width, height) { Name = m_sprite.Name };
        try
        {
            var atlas = m_sprite.Texture;
            _mainTexture.Fill(new Color32(0, 0, 0, 0));
            var pixels = atlas.GetPixels((int)rect.X, (int)rect.Y, width, height);
            var offset = m_sprite.TextureRectOffset;
            _mainTexture.SetPixels((int)offset.X, (int)offset.Y, width, height, pixels);
            _mainTexture.Apply();
        }
        catch (Exception ex)
        {
            Logger.LogError("图集未设置为 可读" + ex.Message);
        }
    }

    /// <summary>Destroys the extracted texture.</summary>
    public void Destroy() => DestroyTexture();

    protected override void OnDestroyed()
    {
        DestroyTexture();
        base.OnDestroyed();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_meshInfo is null || !_meshInfo.listsInitalized || !_meshInfo.visable)
        {
            return;
        }

        var color = Color.ToColor32();
        var count = Math.Min(_meshInfo.Vertices.Count, _meshInfo.UVs.Count);
        for (var i = 0; i < count; i++)
        {
            _tempVerts[i % 4] = new Vertex(_meshInfo.Vertices[i], _meshInfo.UVs[i], color);
            if (i % 4 == 3)
            {
                vh.AddUIVertexQuad(_tempVerts);
            }
        }
    }

    private void DestroyTexture()
    {
        if (_mainTexture is not null)
        {
            EngineObject.Destroy(_mainTexture);
            _mainTexture = null;
        }
    }
}
