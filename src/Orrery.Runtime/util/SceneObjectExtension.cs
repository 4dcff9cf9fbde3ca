using Orrery.Engine;

/// <summary>Scene-tree and collection helpers of the runtime. Main thread only.</summary>
public static class SceneObjectExtension
{
    public static void ForEach<T>(IEnumerable<T> dataset, Action<T> act)
    {
        ArgumentNullException.ThrowIfNull(dataset);
        foreach (var item in dataset)
        {
            GameUtil.SafeRun(() => act(item));
        }
    }

    public static IEnumerable<T> Filter<T>(IEnumerable<T> dataset, Func<T, bool> predicate) => dataset.Where(predicate);

    public static List<T> ToList<T>(IEnumerable<T> dataset) => dataset.ToList();

    /// <summary>Puts <paramref name="value"/> under <paramref name="key"/> and returns what it replaced.</summary>
    public static TValue? Replace<TKey, TValue>(IDictionary<TKey, TValue> map, TKey key, TValue value)
    {
        ArgumentNullException.ThrowIfNull(map);
        map.TryGetValue(key, out var old);
        map[key] = value;
        return old;
    }

    public static void SafeRun(Action act, Action<Exception>? onError = null) => GameUtil.SafeRun(act, onError);

    /// <summary>The direct child named <paramref name="childName"/>, else a depth-first search; with <paramref name="isVisible"/> only active nodes count.</summary>
    public static Transform? FindChildRecursive(Transform node, string childName, bool isVisible = false)
    {
        ArgumentNullException.ThrowIfNull(node);
        foreach (var child in node.Children)
        {
            if (child.SceneObject.Name == childName && (!isVisible || IsTruelyActive(child.SceneObject)))
            {
                return child;
            }
        }

        foreach (var child in node.Children)
        {
            if (isVisible && !IsTruelyActive(child.SceneObject))
            {
                continue;
            }

            if (FindChildRecursive(child, childName, isVisible) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public static bool IsTruelyActive(SceneObject obj) => obj.ActiveSelf && obj.ActiveInHierarchy;

    public static SceneObject? parent(SceneObject obj) => obj.Transform.Parent?.SceneObject;

    public static bool isAncestor(Transform node, Transform ancestor)
    {
        for (var t = node.Parent; t is not null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    public static Transform? FindCom(Transform node, string path) => node.Find(path);

    public static T? FindThenScript<T>(Transform node, string path)
        where T : Component => node.Find(path)?.SceneObject.GetComponent<T>();

    public static List<Transform> GetAllChild(Transform node) => node.Children.ToList();

    public static void DestroyComs<T>(IEnumerable<T> collection)
        where T : Component
    {
        foreach (var component in collection.ToList())
        {
            EngineObject.DestroyImmediate(component);
        }
    }

    public static void DestroyComs<T>(SceneObject obj)
        where T : Component => DestroyComs(obj.GetComponents<T>());

    /// <summary>Destroys every component of type <typeparamref name="T"/> on the object of <paramref name="node"/>.</summary>
    public static void DestroyComs<T>(Transform node)
        where T : Component => DestroyComs<T>(node.SceneObject);

    /// <summary>Destroys all but the last component of the collection.</summary>
    public static void DestroyComsLeaveOne<T>(IEnumerable<T> collection)
        where T : Component
    {
        var all = collection.ToList();
        DestroyComs(all.Take(all.Count - 1));
    }

    public static void DestroyChildren(Transform node)
    {
        foreach (var child in node.Children.ToList())
        {
            if (Application.IsPlaying)
            {
                child.SetParent(null);
                EngineObject.Destroy(child.SceneObject);
            }
            else
            {
                EngineObject.DestroyImmediate(child.SceneObject);
            }
        }
    }

    /// <summary>
    /// A copy of <paramref name="origin"/> under <paramref name="parent"/> (its own parent when null) on the same layer;
    /// with <paramref name="reset"/> its local position is zero, its rotation identity and its scale one.
    /// </summary>
    public static SceneObject CloneGO(SceneObject origin, Transform? parent = null, bool reset = false)
    {
        ArgumentNullException.ThrowIfNull(origin);
        var copy = Orrery.Engine.Serialization.Instantiation.Instantiate(origin, parent ?? origin.Transform.Parent);
        copy.Layer = origin.Layer;
        if (reset)
        {
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
        }

        return copy;
    }

    /// <summary>Copies world position, world rotation and local scale of <paramref name="state"/>.</summary>
    public static void InitTransform(Transform obj, Transform state)
    {
        obj.Position = state.Position;
        obj.Rotation = state.Rotation;
        obj.LocalScale = state.LocalScale;
    }
}
