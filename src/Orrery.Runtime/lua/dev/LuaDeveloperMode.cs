using Orrery.Engine;
using System.Text.Json;
using Orrery.Lua;
using Orrery.Lua.Loading;
using Pellow.Loader;
using Quelt.LocalCache;

/// <summary>
/// Developer mode: Lua sources come from a folder instead of the script bundle, and the modules whose files changed
/// reload by themselves (the folder is checked twice a second; Ctrl+F5 checks at once). The game folder's object
/// templates are watched the same way (<see cref="DevTemplateSource"/>): a changed template's next load gets the new
/// version. After a reload the game's optional global <c>OnReload(names)</c> runs with the scripts' and templates'
/// names so that a screen can rebuild itself. Off unless the player asks for it (<see cref="RequestedFolder"/>) and
/// the package is a development build ("developmentBuild": true in packetconfig.json, which the Bundler writes from
/// the project's packet settings), so a release package cannot turn it on. Main thread only; a failed reload is
/// logged and the old module or template stays.
/// </summary>
public sealed class LuaDeveloperMode : Behaviour
{
    public const string DevelopmentBuildKey = "developmentBuild";

    private const string ReloadScript = """
        return function(name)
            local key, old
            for k, v in pairs(package.loaded) do
                if type(k) == "string" and (k:gsub("%.", "/")) == name then key, old = k, v end
            end
            if key == nil then return false end
            package.loaded[key] = nil
            local ok, new = pcall(require, key)
            if not ok then
                package.loaded[key] = old
                error(new, 0)
            end
            if type(old) == "table" and type(new) == "table" then
                for k, v in pairs(new) do old[k] = v end
                package.loaded[key] = old
            end
            return true
        end
        """;

    private const string OnReloadScript = """
        return function(list)
            if type(OnReload) ~= "function" then return false end
            local names = {}
            for name in list:gmatch("[^\n]+") do names[#names + 1] = name end
            OnReload(names)
            return true
        end
        """;

    private const float WatchInterval = 0.5f;

    private static readonly SessionLocal<string?> checkedPackageSlot = new();
    private static string? checkedPackage { get => checkedPackageSlot.Value; set => checkedPackageSlot.Value = value; }
    private static readonly SessionLocal<bool> developmentSlot = new();
    private static bool development { get => developmentSlot.Value; set => developmentSlot.Value = value; }
    private LuaFunction? reload;
    private LuaFunction? onReload;
    private DevTemplateSource? templates;
    private float nextCheck;

    private static readonly SessionLocal<Action<IReadOnlyList<string>>?> reloadedSlot = new();

    /// <summary>Raised after changed sources reloaded without an error (and the game's OnReload ran), with their names.</summary>
    public static event Action<IReadOnlyList<string>>? Reloaded
    {
        add => reloadedSlot.Value += value;
        remove => reloadedSlot.Value -= value;
    }

    /// <summary>Whether the running package is a development build (its error screen and developer tools apply).</summary>
    public static bool DevelopmentBuild => IsDevelopmentBuild();

    private static readonly SessionLocal<string?> requestedFolderSlot = new();

    /// <summary>The folder the player's --scripts option names; null when not asked for.</summary>
    public static string? RequestedFolder { get => requestedFolderSlot.Value; set => requestedFolderSlot.Value = value; }

    /// <summary>The folder in effect: requested, and the running package is a development build.</summary>
    public static string? ScriptsFolder => RequestedFolder is { } folder && IsDevelopmentBuild() ? folder : null;

    /// <summary>The folder loader when developer mode is on; null otherwise.</summary>
    public static LuaLoader? CreateLoader() => ScriptsFolder is { } folder ? new LuaFolderLoader(folder) : null;

    /// <summary>
    /// Reloads every changed source: modules through require (a module table keeps its identity), "Main.lua" by
    /// running it again, and templates by reading their files (their next load gets the new version).
    /// </summary>
    public IReadOnlyList<string> ReloadChanged()
    {
        var reloaded = new List<string>();
        var failed = false;
        if (LuaSourceLoader.Current is LuaFolderLoader loader && LuaEngine.Singleton?.State is { } scripts)
        {
            failed = ReloadScripts(loader, scripts, reloaded);
        }

        if (templates is not null)
        {
            reloaded.AddRange(templates.TakeChanged(out var templateFailed));
            failed |= templateFailed;
        }

        if (reloaded.Count == 0 || LuaEngine.Singleton?.State is not { } state)
        {
            return reloaded;
        }

        try
        {
            onReload ??= state.Eval<LuaFunction>(OnReloadScript, "@orrery/onreload");
            onReload!.Invoke<string, bool>(string.Join('\n', reloaded));
        }
        catch (LuaScriptException ex)
        {
            failed = true;
            Logger.LogError("OnReload failed\n" + ex);
        }

        if (!failed)
        {
            reloadedSlot.Value?.Invoke(reloaded);
        }

        return reloaded;
    }

    /// <summary>The game source folder (holding Assets/) of a scripts folder: DIR/Assets/LuaOutFile/Lua or DIR itself; null when neither.</summary>
    public static string? GameFolderOf(string scriptsFolder)
    {
        ArgumentNullException.ThrowIfNull(scriptsFolder);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(scriptsFolder));
        var lua = Path.Combine("Assets", "LuaOutFile", "Lua");
        if (full.EndsWith(Path.DirectorySeparatorChar + lua, StringComparison.Ordinal))
        {
            return full[..^(lua.Length + 1)];
        }

        return Directory.Exists(Path.Combine(full, "Assets")) ? full : null;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (ScriptsFolder is { } folder && GameFolderOf(folder) is { } game && Directory.Exists(Path.Combine(game, "Assets", "Prefabs")))
        {
            templates = new DevTemplateSource(Path.Combine(game, "Assets", "Prefabs"));
            AssetsLoader.AssetOverride = templates.Override;
        }
    }

    private bool ReloadScripts(LuaFolderLoader loader, LuaState state, List<string> reloaded)
    {
        var failed = false;
        foreach (var name in loader.TakeChanged())
        {
            try
            {
                if (name == "Main.lua")
                {
                    state.DoFile(name);
                }
                else
                {
                    reload ??= state.Eval<LuaFunction>(ReloadScript, "@orrery/reload");
                    reload!.Invoke<string, bool>(name);
                }

                reloaded.Add(name);
                Logger.LogRelease("Lua reloaded: " + name);
            }
            catch (LuaScriptException ex)
            {
                failed = true;
                Logger.LogError("Lua reload failed: " + name + "\n" + ex);
            }
        }

        return failed;
    }

    protected override void OnUpdate()
    {
        var control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        var now = Time.RealtimeSinceStartup;
        if ((control && Input.GetKeyUp(Key.F5)) || now >= nextCheck)
        {
            nextCheck = now + WatchInterval;
            ReloadChanged();
        }
    }

    protected override void OnDestroyed()
    {
        if (templates is not null && AssetsLoader.AssetOverride == templates.Override)
        {
            AssetsLoader.AssetOverride = null;
        }

        templates = null;
        reload?.Dispose();
        reload = null;
        onReload?.Dispose();
        onReload = null;
    }

    private static bool IsDevelopmentBuild()
    {
        var package = Application.PackagePath;
        if (checkedPackage == package)
        {
            return development;
        }

        checkedPackage = package;
        development = CSPacketSettings.Instance?.GetBool(DevelopmentBuildKey, false) ?? ReadPackagedFlag();
        if (!development && RequestedFolder is not null)
        {
            // Shown whatever the log level: a developer asked for this mode and must learn why it is off.
            Orrery.Engine.EngineLog.Warning("--scripts ignored: the package is not a development build (\"" + DevelopmentBuildKey + "\" is not set in " + PathRule.PacketConfig + ")");
        }

        return development;
    }

    private static bool ReadPackagedFlag()
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(PathRule.AppDataPath, PathRule.PacketConfig)));
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(DevelopmentBuildKey, out var flag)
                && flag.ValueKind == JsonValueKind.True;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            return false;
        }
    }
}
