using System.Collections.Concurrent;
using System.Reflection;

namespace Orrery.Engine.Animation;

/// <summary>
/// Code attached to a controller's state: the animator calls <see cref="OnStateEnter"/> when the state begins to play
/// (at the start of a transition into it), <see cref="OnStateUpdate"/> every animator step while it plays and
/// <see cref="OnStateExit"/> when it stops (at the end of a transition out of it). Each animator gets its own copy,
/// made with <see cref="Clone"/>. Main thread only.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>A copy for one animator; the default copies the fields (shallow).</summary>
    public virtual StateMachineBehaviour Clone() => (StateMachineBehaviour)MemberwiseClone();
}

/// <summary>Finds state behaviour types by full or short name for templates. Any thread.</summary>
internal static class StateBehaviourTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    public static Type? Find(string name) => Cache.GetOrAdd(name, Scan);

    private static Type? Scan(string name)
    {
        Type? shortMatch = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types;
            }

            foreach (var type in types)
            {
                if (type is null || type.IsAbstract || !typeof(StateMachineBehaviour).IsAssignableFrom(type))
                {
                    continue;
                }

                if (type.FullName == name)
                {
                    return type;
                }

                if (type.Name == name)
                {
                    shortMatch ??= type;
                }
            }
        }

        return shortMatch;
    }
}
