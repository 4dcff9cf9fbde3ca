using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;
using Orrery.Engine.UI.Layout;
using Orrery.Engine.UI.Typography;

namespace Velmora.Rich;

/// <summary>
/// A link click of a rich text: the link's value and its id. Scripts may create one; a listener is removed by the
/// Lua function it was added with. A listener that throws is logged and the others still run. Main thread only.
/// </summary>
public sealed class HrefClickEvent
{
    private readonly List<Action<string, int>> calls = new();

    public int ListenerCount => calls.Count;

    public void AddListener(Action<string, int> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        calls.Add(call);
    }

    public void RemoveListener(Action<string, int> call)
    {
        var i = calls.FindLastIndex(c => ScriptCallbacks.Same(c, call));
        if (i >= 0)
        {
            calls.RemoveAt(i);
        }
    }

    public void RemoveAllListeners() => calls.Clear();

    public void Invoke(string value, int id)
    {
        foreach (var call in calls.ToArray())
        {
            try
            {
                call(value, id);
            }
            catch (Exception ex)
            {
                Logger.LogException(ex, "OnHrefClick: ");
            }
        }
    }
}

/// <summary>
/// A text with two inline elements in square-bracket markup: "[#name]" (or "[N#name]", N ≥ 0) draws the atlas
/// sprite "name" inside the line, "[-N#words]" shows "words" as a link with id N in <see cref="hrefColor"/>
/// with an underline, and a click on it raises <see cref="OnHrefClick"/>. The markup becomes the engine's
/// colour and quad tags; the engine lays the text out with one quad per visible character, which places the
/// sprites (one child <see cref="SpriteGraphic"/> per sprite name) and the link rectangles. Main thread only.
/// </summary>
public partial class RichText : Text, IPointerClickHandler
{
    private const int UpdateFrames = 5;

    private readonly List<SpriteTagInfo> _spriteInfo = new();
    private readonly List<HrefInfo> _listHrefInfos = new();
    private readonly List<SpriteGraphic> _spriteGraphics = new();
    private readonly Dictionary<string, MeshInfo> _graphicMeshInfo = new();
    private readonly List<string> _lastRenderIndexs = new();
    private readonly StringBuilder _textBuilder = new();
    private readonly Vertex[] m_TempVerts = new Vertex[4];
    private Vertex _tempVertex;
    private string _text = string.Empty;

    public Color hrefColor = new(0, 0, 1, 1);

    public Color hrefUnderLineColor = new(0, 0, 1, 1);

    /// <summary>Extra horizontal space per glyph (letter spacing).</summary>
    public float characterspacing;

    private SpriteAtlas? m_SpriteAtlas;

    /// <summary>Names usable as sprite tags; filled from the atlas when empty.</summary>
    public List<string> m_spriteNameList = new();

    /// <summary>Placeholder size of an inline sprite; clamped at start to [minimum auto-size, 3 × font size].</summary>
    public float spriteSize;

    /// <summary>Lower sprites by <see cref="VerticalOffset"/> so they sit centred on the line.</summary>
    public bool isCenterAlign = true;

    /// <summary>Kept for scripts; nothing depends on it.</summary>
    public bool isEnableEditor;

    public HrefClickEvent OnHrefClick = new();

    public float VerticalOffset;

    public bool isUpdate;

    public int UpdateCount = UpdateFrames;

    [GeneratedRegex(@"\[(\-{0,1}\d{0,})#(.+?)\]", RegexOptions.Singleline)]
    private static partial Regex InputTagRegex();

    [GeneratedRegex("<color=(.+?)>|</color>|<b>|</b>|<i>|</i>|<size=(.+?)>|</size>|[\n\t\r ]")]
    private static partial Regex InvisibleRegex();

    /// <summary>
    /// Source of inline sprites; without it no sprite tag is recognised. Setting another atlas on a live text
    /// makes its sprite children again.
    /// </summary>
    public SpriteAtlas? spriteAtlas
    {
        get => m_SpriteAtlas;
        set
        {
            if (ReferenceEquals(m_SpriteAtlas, value))
            {
                return;
            }

            m_SpriteAtlas = value;
            if (IsActive())
            {
                InitializationSpriteGraphic(true);
                var markup = _text;
                _text = string.Empty;
                SetMarkup(markup);
            }
        }
    }

    /// <summary>The current sprite tags.</summary>
    public List<SpriteTagInfo> SpriteInfo => _spriteInfo;

    /// <summary>The current links.</summary>
    public IReadOnlyList<HrefInfo> HrefInfos => _listHrefInfos;

    /// <summary>The sprite graphics found or made under this text.</summary>
    public IReadOnlyList<SpriteGraphic> SpriteGraphics => _spriteGraphics;

    /// <summary>
    /// The text: set with markup, read back as the converted text the engine renders (with the generated colour
    /// and placeholder tags). Setting the same markup again does nothing.
    /// </summary>
    public string text
    {
        get => base.Content;
        set => SetMarkup(value);
    }

    /// <summary>Markup set through the text graphic's own property (templates, localised texts) is converted too.</summary>
    public override string Content
    {
        get => base.Content;
        set => SetMarkup(value);
    }

    /// <summary>The one-line width of the rendered text, or the size-delta width when that is smaller and wrapping is on.</summary>
    public float preferredWidth
    {
        get
        {
            var width = CachedTextGeneratorForLayout.GetPreferredWidth(base.Content, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;
            var limit = RectTransform?.SizeDelta.X ?? 0;
            return width < limit || HorizontalOverflow == HorizontalWrapMode.Overflow ? width : limit;
        }
    }

    /// <summary>The height at the current width, or the size-delta height when that is smaller and truncation is on.</summary>
    public float preferredHeight
    {
        get
        {
            var height = CachedTextGeneratorForLayout.GetPreferredHeight(base.Content, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().Width, 0))) / PixelsPerUnit;
            var limit = RectTransform?.SizeDelta.Y ?? 0;
            return height < limit || VerticalOverflow == VerticalWrapMode.Overflow ? height : limit;
        }
    }

    /// <summary>The four texture coordinates of a placeholder quad in the mesh's corner order (top left, top right, bottom right, bottom left).</summary>
    public Vector2[] GetTextureUV() => [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];

    /// <summary>
    /// Finds the sprite children: without an atlas nothing; an empty name list is filled from the atlas. With
    /// <paramref name="isChange"/>, a child is made for every name that has none and given its sprite.
    /// </summary>
    public void InitializationSpriteGraphic(bool isChange)
    {
        if (spriteAtlas is null)
        {
            return;
        }

        if (m_spriteNameList.Count == 0)
        {
            foreach (var sprite in spriteAtlas.GetSprites())
            {
                m_spriteNameList.Add(sprite.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal));
            }
        }

        _spriteGraphics.Clear();
        if (isChange)
        {
            foreach (var name in m_spriteNameList)
            {
                var child = Transform.Find(name)?.SceneObject;
                if (child is null)
                {
                    child = new SceneObject(name);
                    var rect = child.AddComponent<RectTransform>();
                    rect.SetParent(Transform, false);
                    rect.AnchorMin = Vector2.Zero;
                    rect.AnchorMax = Vector2.One;
                    rect.OffsetMin = Vector2.Zero;
                    rect.OffsetMax = Vector2.Zero;
                    child.AddComponent<SpriteGraphic>();
                }

                var graphic = child.GetComponent<SpriteGraphic>() ?? child.AddComponent<SpriteGraphic>();
                graphic.SetSprite(spriteAtlas.GetSprite(name), name);
            }
        }

        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponent<SpriteGraphic>() is { } graphic)
            {
                graphic.RaycastTarget = false;
                _spriteGraphics.Add(graphic);
            }
        }
    }

    /// <summary>Gives the sprite graphic named <paramref name="spriteName"/> the quads of <paramref name="tags"/>.</summary>
    public void UpdateTextInfo(string spriteName, List<SpriteTagInfo>? tags, bool visable)
    {
        if (tags is null)
        {
            return;
        }

        var graphic = _spriteGraphics.Find(g => g.SceneObject.Name == spriteName);
        if (graphic is null)
        {
            return;
        }

        if (!_graphicMeshInfo.TryGetValue(spriteName, out var info))
        {
            info = Pool<MeshInfo>.Get();
            info.tag = spriteName;
            _graphicMeshInfo[spriteName] = info;
        }

        info.Reset();
        info.visable = visable;
        foreach (var tag in tags)
        {
            for (var i = 0; i < 4; i++)
            {
                var world = tag.Pos[i] - new Vector3(0, VerticalOffset, 0);
                info.Vertices.Add(graphic.Transform.InverseTransformPoint(world));
                info.UVs.Add(tag.UVs[i]);
            }
        }
    }

    /// <summary>Pushes the sprite quads to their graphics.</summary>
    public new void OnUpdate()
    {
        foreach (var graphic in _spriteGraphics)
        {
            if (_graphicMeshInfo.TryGetValue(graphic.SceneObject.Name, out var info))
            {
                graphic.MeshInfo = info;
            }
        }
    }

    /// <summary>Clamps <see cref="spriteSize"/> and computes how far sprites are lowered to sit centred on the line.</summary>
    public void SetVerticalOffsetAlign()
    {
        spriteSize = Math.Clamp(spriteSize, ResizeTextMinSize, Math.Max(ResizeTextMinSize, 3 * FontSize));
        VerticalOffset = isCenterAlign ? ((spriteSize - FontSize) * 0.005f) + 0.075f : 0;
    }

    /// <summary>Raises <see cref="OnHrefClick"/> for the first link rectangle under the pointer.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData is null || RectTransform is null || !RectTransform.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        foreach (var href in _listHrefInfos)
        {
            foreach (var box in href.Boxes)
            {
                if (box.Contains(local))
                {
                    OnHrefClick.Invoke(href.HrefValue, href.Id);
                    return;
                }
            }
        }
    }

    /// <summary>The engine text for <paramref name="input"/>, with the sprite and link records of this text rebuilt.</summary>
    public string GetOutputText(string? input)
    {
        foreach (var tag in _spriteInfo)
        {
            Pool<SpriteTagInfo>.Release(tag);
        }

        foreach (var href in _listHrefInfos)
        {
            Pool<HrefInfo>.Release(href);
        }

        _spriteInfo.Clear();
        _listHrefInfos.Clear();
        if (string.IsNullOrEmpty(input))
        {
            CheckGraphic();
            return string.Empty;
        }

        _textBuilder.Clear();
        var copied = 0;
        var acc = 0;
        foreach (Match match in InputTagRegex().Matches(input))
        {
            var number = ParseNumber(match.Groups[1].Value);
            var payload = match.Groups[2].Value;
            var before = input[copied..match.Index];
            if (number < 0)
            {
                _textBuilder.Append(before).Append("<color=").Append(hrefColor.ToHtml()).Append('>').Append(payload).Append("</color>");
                var href = Pool<HrefInfo>.Get();
                href.Id = Math.Abs(number);
                href.StartIndex = acc + (4 * VisibleLength(before));
                href.EndIndex = href.StartIndex + (4 * VisibleLength(payload)) - 1;
                href.Name = payload;
                href.HrefValue = payload;
                href.Boxes.Clear();
                _listHrefInfos.Add(href);
                acc = href.EndIndex + 1;
            }
            else if (m_spriteNameList.Contains(payload))
            {
                _textBuilder.Append(before).Append("<quad size=").Append(spriteSize.ToString(CultureInfo.InvariantCulture)).Append(" width=1 />");
                var tag = Pool<SpriteTagInfo>.Get();
                tag.Index = acc + (4 * VisibleLength(before));
                tag.spriteName = payload;
                tag.UVs = GetTextureUV();
                _spriteInfo.Add(tag);
                acc = tag.Index + 4;
            }
            else
            {
                // An unknown sprite name stays in the text as typed: it is copied with the next piece.
                continue;
            }

            copied = match.Index + match.Length;
        }

        _textBuilder.Append(input, copied, input.Length - copied);
        CheckGraphic();
        return _textBuilder.ToString();
    }

    /// <summary>The number of quads the engine emits for <paramref name="text"/>: characters without markup and white space.</summary>
    internal static int VisibleLength(string text)
    {
        var stripped = InvisibleRegex().Replace(text, string.Empty);
        var count = 0;
        foreach (var _ in stripped.EnumerateRunes())
        {
            count++;
        }

        return count;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        InitializationSpriteGraphic(true);
        SupportRichText = true;
        AlignByGeometry = true;
        UpdateDrawSprite(true);
        isUpdate = true;
    }

    protected override void OnStart()
    {
        if (_text.Length == 0 && base.Content.Length > 0)
        {
            _text = base.Content;
        }

        base.Content = GetOutputText(_text);
        SetVerticesDirty();
        SetLayoutDirty();
        SetVerticalOffsetAlign();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        UpdateDrawSprite(false);
        OnUpdate();
    }

    protected override void OnDestroyed()
    {
        foreach (var graphic in _spriteGraphics)
        {
            graphic.Destroy();
        }

        foreach (var info in _graphicMeshInfo.Values)
        {
            info.Release();
            Pool<MeshInfo>.Release(info);
        }

        _graphicMeshInfo.Clear();
        base.OnDestroyed();
    }

    // The refresh cycle runs after the frame's updates, so the text it marks dirty is meshed in the same frame.
    protected override void OnLateUpdate()
    {
        if (!isUpdate)
        {
            return;
        }

        UpdateCount--;
        if (UpdateCount <= 0)
        {
            UpdateCount = UpdateFrames;
            isUpdate = false;
        }

        SetAllDirty();
        OnUpdate();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (Font is null)
        {
            return;
        }

        UpdateFontSpace(vh);
        PlaceSprites(vh);
        BuildLinkBoxes(vh);
        AddUnderlines(vh);
        UpdateDrawSprite(true);
    }

    private void SetMarkup(string? value)
    {
        value ??= string.Empty;
        if (value == _text)
        {
            return;
        }

        isUpdate = true;
        if (value.Length == 0)
        {
            _text = string.Empty;
            GetOutputText(null);
            if (base.Content.Length > 0)
            {
                base.Content = string.Empty;
            }

            SetVerticesDirty();
            return;
        }

        base.Content = GetOutputText(value);
        _text = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    private static int ParseNumber(string group) =>
        group.Length == 0 || group == "-" ? 0 : int.Parse(group, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private void CheckGraphic()
    {
        foreach (var graphic in _spriteGraphics)
        {
            graphic.SceneObject.SetActive(false);
        }

        foreach (var graphic in _spriteGraphics)
        {
            if (_spriteInfo.Exists(t => t.spriteName == graphic.SceneObject.Name))
            {
                graphic.SceneObject.SetActive(true);
            }
        }
    }

    private void UpdateFontSpace(VertexHelper vh)
    {
        if (!IsActive() || vh.CurrentVertCount == 0 || characterspacing == 0)
        {
            return;
        }

        var alignment = Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => HorizontalAligmentType.Left,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAligmentType.Center,
            _ => HorizontalAligmentType.Right,
        };

        // The generator's line records give each line's glyph quads, so line feeds (which have none) never shift counts.
        foreach (var line in CachedTextGenerator.Lines)
        {
            var m = line.QuadCount;
            for (var k = 0; k < m; k++)
            {
                var shift = alignment switch
                {
                    HorizontalAligmentType.Left => k,
                    HorizontalAligmentType.Center => k - ((m - 1) / 2f),
                    _ => k - (m - 1),
                };
                var first = (line.StartQuad + k) * 4;
                for (var v = first; v < first + 4 && v < vh.CurrentVertCount; v++)
                {
                    vh.PopulateUIVertex(ref _tempVertex, v);
                    _tempVertex.Position.X += characterspacing * shift;
                    vh.SetUIVertex(_tempVertex, v);
                }
            }
        }
    }

    private void PlaceSprites(VertexHelper vh)
    {
        foreach (var tag in _spriteInfo)
        {
            if (vh.CurrentVertCount < tag.Index + 4)
            {
                continue;
            }

            for (var i = 0; i < 4; i++)
            {
                vh.PopulateUIVertex(ref _tempVertex, tag.Index + i);
                _tempVertex.Uv = Vector2.Zero;
                vh.SetUIVertex(_tempVertex, tag.Index + i);
                tag.Pos[i] = Transform.TransformPoint(_tempVertex.Position);
            }
        }
    }

    private void BuildLinkBoxes(VertexHelper vh)
    {
        foreach (var href in _listHrefInfos)
        {
            href.Boxes.Clear();
            if (href.StartIndex >= vh.CurrentVertCount)
            {
                continue;
            }

            var start = vh.GetVertex(href.StartIndex).Position;
            var min = new Vector2(start.X, start.Y);
            var max = min;
            for (var i = href.StartIndex + 1; i < href.EndIndex && i < vh.CurrentVertCount; i++)
            {
                var p = vh.GetVertex(i).Position;
                if (p.X < min.X)
                {
                    // Left of the box: the link went on to a new line.
                    href.Boxes.Add(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
                    min = new Vector2(p.X, p.Y);
                    max = min;
                }
                else
                {
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
            }

            href.Boxes.Add(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
        }
    }

    private void AddUnderlines(VertexHelper vh)
    {
        if (_listHrefInfos.Count == 0)
        {
            return;
        }

        var generator = new TextGenerator();
        if (!generator.Populate("_", GetGenerationSettings(GetPixelAdjustedRect().Size)) || generator.Vertices.Count < 4)
        {
            return;
        }

        var colour = hrefUnderLineColor.ToColor32();
        var thickness = 0.1f * FontSize;
        foreach (var href in _listHrefInfos)
        {
            foreach (var box in href.Boxes)
            {
                Vector3[] corners =
                [
                    new(box.X, box.Y + thickness, 0), new(box.X + box.Width, box.Y + thickness, 0),
                    new(box.X + box.Width, box.Y, 0), new(box.X, box.Y, 0),
                ];
                for (var i = 0; i < 4; i++)
                {
                    m_TempVerts[i] = generator.Vertices[i] with { Position = corners[i], Color = colour };
                }

                vh.AddUIVertexQuad(m_TempVerts);
            }
        }
    }

    private void UpdateDrawSprite(bool visable)
    {
        if (_spriteInfo.Count == 0)
        {
            _lastRenderIndexs.Clear();
            return;
        }

        _lastRenderIndexs.Clear();
        foreach (var tag in _spriteInfo)
        {
            if (_lastRenderIndexs.Contains(tag.spriteName))
            {
                continue;
            }

            UpdateTextInfo(tag.spriteName, _spriteInfo.FindAll(t => t.spriteName == tag.spriteName), visable);
            _lastRenderIndexs.Add(tag.spriteName);
        }
    }
}
