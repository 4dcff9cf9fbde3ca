/*
 * Decides which fields and properties of a type can be set by name, and pairs each with a
 * reflection getter and setter. Of returns the list that Build makes by walking from the type up
 * through its base classes, cached per type. Find searches that list first and then falls back to
 * a public read-write property, giving null when neither has the name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Orrery.Engine.Serialization;

/// <summary>
/// The members a template stores for a type: public instance fields, non-public fields marked
/// <see cref="SerializedAttribute"/>, and properties marked with it. Members marked
/// <see cref="NotSerializedAttribute"/> and engine bookkeeping are left out. Any thread.
/// </summary>
public static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, Member[]> Cache = new();

    /// <summary>
    /// Get and Set take the owner as object, so a struct must be passed boxed; Set then changes
    /// that box in place.
    /// </summary>
    public sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

    /// <summary>
    /// Returns the cached array itself, so callers must not change it. Threads that race here may
    /// both run Build, but they get the same stored array.
    /// </summary>
    public static Member[] Of(Type type) => Cache.GetOrAdd(type, Build);

    public static Member? Find(Type type, string name)
    {
        // The list runs from the derived type to its bases, so a derived field hides a base field
        // of the same name.
        foreach (var m in Of(type))
        {
            if (m.Name == name)
            {
                return m;
            }
        }

        // Templates may also set any public writable property by name.
        var property = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        // The lookup also finds a property whose getter alone is public, hence the separate check
        // on the setter.
        if (property is { CanWrite: true, CanRead: true } && property.GetIndexParameters().Length == 0 && property.SetMethod!.IsPublic)
        {
            return new Member(property.Name, property.PropertyType, property.GetValue, property.SetValue);
        }

        return null;
    }

    private static Member[] Build(Type type)
    {
        var list = new List<Member>();
        for (var t = type; t is not null && t != typeof(object) && t.Assembly != typeof(object).Assembly; t = t.BaseType)
        {
            // Ends the walk, so neither this class nor anything above it adds members.
            if (t == typeof(Component) || t == typeof(Behaviour) || t == typeof(EngineObject))
            {
                break;
            }

            // DeclaredOnly keeps an inherited field from being listed twice, and visiting each
            // level reaches private base fields that reflection on the derived type would not
            // return.
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute)) || field.IsDefined(typeof(NotSerializedAttribute)))
                {
                    continue;
                }

                // Skips the backing fields of auto-properties; a marked property is added by the
                // loop below instead.
                if (field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    continue;
                }

                if (!field.IsPublic && !field.IsDefined(typeof(SerializedAttribute)))
                {
                    continue;
                }

                if (typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    continue;
                }

                list.Add(new Member(field.Name, field.FieldType, field.GetValue, field.SetValue));
            }

            foreach (var property in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (property.IsDefined(typeof(SerializedAttribute)) && property.CanRead && property.CanWrite)
                {
                    list.Add(new Member(property.Name, property.PropertyType, property.GetValue, property.SetValue));
                }
            }
        }

        return list.ToArray();
    }
}
