using Orrery.Engine.Assets;

namespace Orrery.Engine.UI.Typography;

/// <summary>Registers the built-in resource loaders for font files (".ttf", ".otf", ".ttc", face 0 of a collection).</summary>
public static class FontLoaders
{
    public static void Register(BuiltinResources builtin)
    {
        ArgumentNullException.ThrowIfNull(builtin);
        foreach (var extension in new[] { ".ttf", ".otf", ".ttc" })
        {
            builtin.RegisterLoader(extension, Load);
        }
    }

    private static EngineObject? Load(string path, string name, Type type)
    {
        if (!type.IsAssignableFrom(typeof(Font)))
        {
            return null;
        }

        var font = Font.FromFile(path);
        font.Name = Path.GetFileName(name);
        return font;
    }
}
