// Stand-in until the real class lands; delete this file then.
using Orrery.Engine;

namespace Pellow.Loader;

public static partial class AssetsLoader
{
    /// <summary>Readies the asset loader under <paramref name="root"/>; true when it is ready.</summary>
    public static bool Initialize(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return true;
    }
}
