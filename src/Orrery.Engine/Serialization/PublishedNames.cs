namespace Orrery.Engine.Serialization;

/// <summary>
/// The names templates, animation clips and scripts know engine types by. The UI classes live in one namespace per
/// folder (Core, Widgets, Layout, Typography, Events), but files and scripts name them all "Orrery.Engine.UI.Name",
/// as they did when the UI was one namespace; a folder move must not break a game's templates or scripts. Any thread.
/// </summary>
public static class PublishedNames
{
    private const string Ui = "Orrery.Engine.UI";

    private static readonly HashSet<string> UiFolderNamespaces = new(StringComparer.Ordinal)
    {
        Ui + ".Core", Ui + ".Widgets", Ui + ".Layout", Ui + ".Typography", Ui + ".Events",
    };

    /// <summary>The namespace files and scripts use for <paramref name="type"/> (its own for all but the UI folders).</summary>
    public static string? NamespaceOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.Namespace is { } ns && UiFolderNamespaces.Contains(ns) && type.Assembly == typeof(PublishedNames).Assembly ? Ui : type.Namespace;
    }

    /// <summary>The full name files use for <paramref name="type"/>; equal to <see cref="Type.FullName"/> outside the UI folders.</summary>
    public static string FullNameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsGenericType || type.FullName is null)
        {
            return type.FullName ?? type.Name;
        }

        if (type.IsNested)
        {
            return FullNameOf(type.DeclaringType!) + "+" + type.Name;
        }

        return NamespaceOf(type) is { Length: > 0 } ns ? ns + "." + type.Name : type.Name;
    }
}
