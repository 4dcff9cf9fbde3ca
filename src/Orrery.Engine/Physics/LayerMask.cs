namespace Orrery.Engine.Physics;

/// <summary>
/// Names of the 32 object layers and masks made from them. Layers 0, 1, 2, 4 and 5 carry the built-in names
/// "Default", "TransparentFX", "Ignore Raycast", "Water" and "UI"; a game names the others with <see cref="SetName"/>.
/// Main thread only.
/// </summary>
public static class LayerMask
{
    public const int IgnoreRaycastLayer = 2;

    private static readonly string[] Names = CreateDefaults();

    /// <summary>The layer of <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name ?? string.Empty) is var i && i >= 0 && name!.Length > 0 ? i : -1;

    /// <summary>The name of a layer ("" when unnamed or out of range).</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : string.Empty;

    /// <summary>Names a layer (8 to 31 are free for the game).</summary>
    public static void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)layer, 31u, nameof(layer));
        Names[layer] = name ?? string.Empty;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames ?? [])
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    private static string[] CreateDefaults()
    {
        var names = new string[32];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[IgnoreRaycastLayer] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}
