namespace Orrery.Engine;

/// <summary>
/// The engine's registry of live scene objects and behaviours, and the rules for their callbacks:
/// creation, enable and disable, start, per-frame calls, destruction, pause and quit.
/// Every callback runs behind its own exception barrier, so one failing component never stops the others.
/// </summary>
internal sealed partial class Lifecycle
{
    private readonly OrreryEngine engine;
    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Target, double Due)> timedDestroys = new();
    private long nextOrder;
    private bool behavioursDirty;

    public Lifecycle(OrreryEngine engine) => this.engine = engine;

    public IReadOnlyList<SceneObject> Roots => roots;

    public int BehaviourCount => behaviours.Count;

    public void RegisterRoot(SceneObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
            obj.Scene ??= engine.Scenes.ActiveScene;
        }
    }

    public void UnregisterRoot(SceneObject obj) => roots.Remove(obj);

    public int RootIndex(SceneObject obj) => roots.IndexOf(obj);

    public void SetRootIndex(SceneObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }
}
