/*
 * Resolves component names to types through one shared table that fills itself on demand. Find
 * looks in the table first, and only a miss scans the assemblies not scanned before, then looks
 * again. Names match by exact case, and types can also be put in by hand through Register.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Orrery.Engine.Serialization;

/// <summary>
/// Finds component types by the name a template gives: the full name, the published name (<see cref="PublishedNames"/>),
/// or a short name from <see cref="ComponentNameAttribute"/>. Any thread.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly object ScanLock = new();

    public static void Register(Type type, string? alias = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Assignment replaces an earlier entry, whereas the scan uses TryAdd, so a registered type
        // wins over a scanned one whichever comes first.
        ByName[type.FullName!] = type;
        ByName[PublishedNames.FullNameOf(type)] = type;
        if (alias is not null)
        {
            ByName[alias] = type;
        }
    }

    /// <summary>The component type named <paramref name="name"/>, or null.</summary>
    public static Type? Find(string name)
    {
        if (ByName.TryGetValue(name, out var type))
        {
            return type;
        }

        ScanLoadedAssemblies();
        return ByName.TryGetValue(name, out type) ? type : null;
    }

    private static void ScanLoadedAssemblies()
    {
        // A thread that missed while another was scanning waits here, and finds that scan's names
        // on its second lookup.
        lock (ScanLock)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                // Add returns false for an assembly seen before, so each is scanned once. Types in
                // dynamic ones are found only through Register.
                if (assembly.IsDynamic || !Scanned.Add(assembly))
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
                    // Types that failed to load are null in this array, hence the null test below.
                    types = ex.Types;
                }

                foreach (var type in types)
                {
                    if (type is null || type.IsAbstract || !typeof(Component).IsAssignableFrom(type))
                    {
                        continue;
                    }

                    ByName.TryAdd(type.FullName!, type);
                    ByName.TryAdd(PublishedNames.FullNameOf(type), type);
                    var alias = type.GetCustomAttribute<ComponentNameAttribute>();
                    if (alias is not null)
                    {
                        ByName.TryAdd(alias.Name, type);
                    }
                }
            }
        }
    }
}
