namespace Orrery.Engine.Assets;

/// <summary>
/// Texture pages with named sprites on them. <see cref="GetSprites"/> and <see cref="GetSprite"/> hand out copies
/// named after the sprite with "(Clone)" appended, as callers that strip that suffix expect; the copies are made
/// once per name and kept. Destroying the atlas destroys its pages and sprites. Main thread only.
/// </summary>
public sealed partial class SpriteAtlas : EngineObject
{
    private readonly List<Texture2D> pages;
    private readonly List<Sprite> sprites;
    private readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> clones = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<Texture2D> pages, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(pages);
        ArgumentNullException.ThrowIfNull(sprites);
        Name = name;
        this.pages = pages.ToList();
        this.sprites = sprites.ToList();
        foreach (var sprite in this.sprites)
        {
            byName.TryAdd(sprite.Name, sprite);
        }
    }

    public int SpriteCount => sprites.Count;

    public IReadOnlyList<Texture2D> Pages => pages;

    /// <summary>The atlas's own sprites, with their plain names (what a bundle hands out for a load of all sprites).</summary>
    public IReadOnlyList<Sprite> OriginalSprites => sprites;

    /// <summary>Copies of every sprite, named "name(Clone)".</summary>
    public Sprite[] GetSprites() => sprites.Select(s => CloneOf(s)).ToArray();

    /// <summary>A copy of the sprite <paramref name="name"/>, named "name(Clone)", or null when the atlas has none.</summary>
    public Sprite? GetSprite(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return byName.TryGetValue(name, out var sprite) ? CloneOf(sprite) : null;
    }

    /// <summary>The atlas's own sprite <paramref name="name"/>, or null.</summary>
    public Sprite? FindOriginal(string name) => byName.GetValueOrDefault(name);

    private Sprite CloneOf(Sprite sprite)
    {
        if (clones.TryGetValue(sprite.Name, out var clone) && IsAlive(clone))
        {
            return clone;
        }

        clone = new Sprite(sprite.Texture, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit, sprite.Border) { Name = sprite.Name + "(Clone)" };
        clones[sprite.Name] = clone;
        return clone;
    }

    protected override void OnObjectDestroyed()
    {
        foreach (var obj in clones.Values.Concat(sprites).Cast<EngineObject>().Concat(pages))
        {
            AssetDestruction.Destroy(obj);
        }

        clones.Clear();
    }
}
