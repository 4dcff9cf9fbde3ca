using Orrery.Engine.Assets;
using Orrery.Engine.Bundles;
using Orrery.Lua.Loading;

namespace Pellow.Loader;

/// <summary>
/// The script source loader over the opened script bundle: every module is a text asset named after its full
/// asset path, in the game folder or, failing that, the binding folder. Constructing one makes it the current
/// source loader. Main thread only; a missing module throws <see cref="FileNotFoundException"/>, which the binding
/// layer turns into a script error where the source was asked for.
/// </summary>
public class LuaLoader : LuaSourceLoader, IDisposable
{
    public const string GameFolder = "Assets/LuaOutFile/Lua/Game/";
    public const string BindingFolder = "Assets/LuaOutFile/Lua/Binding/";
    public const string AssetSuffix = ".lua.bytes";
    public const string NotFoundMessage = "lua file not find:-----------------";

    /// <summary>The script bundle; null when it could not be read, and then every read fails.</summary>
    public AssetBundle? luaAb;

    public void InitLuaScriptAssetBundle(AssetBundle? luaAb) => this.luaAb = luaAb;

    /// <summary>The source bytes of <paramref name="resPath"/> ("Main.lua", "ui/login", "Game/ui/login.lua").</summary>
    public override byte[] ReadFile(string resPath)
    {
        ArgumentNullException.ThrowIfNull(resPath);
        var assetPath = FindLuaPath(resPath) + AssetSuffix;
        return ReadAsset(assetPath) ?? throw new FileNotFoundException(NotFoundMessage + assetPath, assetPath);
    }

    /// <summary>The asset path of a module without the ".lua.bytes" suffix; the binding folder when the game folder lacks it.</summary>
    public string FindLuaPath(string luaName)
    {
        ArgumentNullException.ThrowIfNull(luaName);
        var name = luaName;
        if (name.EndsWith(".lua", StringComparison.Ordinal))
        {
            name = name.Replace(".lua", string.Empty, StringComparison.Ordinal);
        }

        if (name.StartsWith("Game/", StringComparison.Ordinal))
        {
            name = name.Replace("Game/", string.Empty, StringComparison.Ordinal);
        }

        var candidate = GameFolder + name;
        return HasAsset(candidate + AssetSuffix) ? candidate : BindingFolder + name;
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    /// <summary>Whether the source store holds <paramref name="assetPath"/>.</summary>
    protected virtual bool HasAsset(string assetPath) => luaAb != null && luaAb.Contains(assetPath);

    /// <summary>The bytes of <paramref name="assetPath"/>, or null when it is not there.</summary>
    protected virtual byte[]? ReadAsset(string assetPath) => luaAb == null ? null : luaAb.LoadAsset<TextAsset>(assetPath)?.Bytes;
}
