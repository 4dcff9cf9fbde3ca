namespace Orrery.Engine.Rendering;

/// <summary>
/// Named sorting layers in drawing order; "Default" is always there. Renderers on a later layer draw over those on
/// an earlier one whatever their order in the layer. A name not yet known is added at the end. Main thread only.
/// </summary>
public static class SortingLayer
{
    private static readonly List<string> Names = ["Default"];

    public static IReadOnlyList<string> Layers => Names;

    /// <summary>The drawing position of a layer (a new name is added last).</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return 0;
        }

        var i = Names.IndexOf(name);
        if (i < 0)
        {
            Names.Add(name);
            i = Names.Count - 1;
        }

        return i;
    }

    public static int NameToID(string? name) => GetLayerValueFromName(name);

    public static string IDToName(int id) => id >= 0 && id < Names.Count ? Names[id] : "Default";

    /// <summary>Adds a layer after the existing ones (no-op for a known name).</summary>
    public static void Add(string name) => GetLayerValueFromName(name);
}
