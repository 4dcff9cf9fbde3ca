using System.Numerics;
using CS;
using Orrery.Engine;

namespace SkillEditor;

/// <summary>The effect items placed by skills, by item id. Main thread only.</summary>
public static class SkillEffect
{
    private static readonly SessionLocal<Dictionary<int, SkillEffectItem>> itemsSlot = new(() => new());
    public static Dictionary<int, SkillEffectItem> items => itemsSlot.Value;

    /// <summary>Makes an item for "FX/" + <paramref name="effectName"/> under <paramref name="parentGo"/> (loaded at once) and registers it.</summary>
    public static SkillEffectItem Create(SceneObject? parentGo, string effectName)
    {
        var item = new SkillEffectItem(parentGo, effectName);
        items[item.onlyId] = item;
        return item;
    }

    public static void Destroy(SkillEffectItem? item)
    {
        if (item is null)
        {
            return;
        }

        item.OnDestroy();
        items.Remove(item.onlyId);
    }
}

/// <summary>
/// One pooled effect instance placed for a skill; it goes back to the pool after its mount's lifetime, or when
/// destroyed. Main thread only.
/// </summary>
public sealed class SkillEffectItem
{
    private static readonly SessionLocal<int> onlyIdSlot = new();
    private static int _onlyId { get => onlyIdSlot.Value; set => onlyIdSlot.Value = value; }

    public int onlyId;
    public SceneObject? parentGo;
    public string path;
    public SceneObject? effectGo;
    public ParticleSystemMount? psMount;

    public SkillEffectItem(SceneObject? parentGo, string effectName)
    {
        _onlyId += 1;
        onlyId = _onlyId;
        this.parentGo = parentGo;
        path = "FX/" + effectName;
        LoadEffect();
    }

    public void LoadEffect()
    {
        effectGo = SceneObjectPool.Get(path, parentGo, false);
        if (effectGo is null)
        {
            return;
        }

        psMount = effectGo.GetComponent<ParticleSystemMount>();
        if (psMount is not null && psMount.totalTime > 0)
        {
            TimerManager.instance.DoOnce((int)(psMount.totalTime * 1000), OnDestroy, false);
        }
    }

    public void OnDestroy()
    {
        if (!EngineObject.IsAlive(effectGo))
        {
            return;
        }

        TimerManager.instance.RemoveHandler(OnDestroy);
        SceneObjectPool.Put(path, effectGo, true);
        effectGo = null;
    }

    /// <summary>Moves every board part out to the distance of the two points, less half a unit.</summary>
    public void SetEffectBoard(Vector2 attackPos, Vector2 targetPos)
    {
        if (psMount is null || psMount.board.Length == 0)
        {
            return;
        }

        var d = Vector2.Distance(attackPos, targetPos);
        foreach (var part in psMount.board)
        {
            if (EngineObject.IsAlive(part))
            {
                part.Transform.LocalPosition = new Vector3(0, 0, d - 0.5f);
            }
        }
    }

    public void SetLocalPosition(Vector3 pos)
    {
        if (EngineObject.IsAlive(effectGo))
        {
            effectGo.Transform.LocalPosition = pos;
        }
    }

    public void SetPosition(Vector3 pos)
    {
        if (EngineObject.IsAlive(effectGo))
        {
            effectGo.Transform.Position = pos;
        }
    }
}
