/*
 * Turns two hand-written name tables into Lua class declarations by looking the names up in the
 * runtime through reflection. Resolve maps a table entry to a type, HasMember filters the entry's
 * member names against that type, and the surviving names become a LuaClass kept in the lazy
 * Declarations list. RegisterAll logs what could not be found and passes those declarations to a
 * registry, while Prepared exposes the same LuaClass instances earlier. Whichever of the two runs
 * first pays for the reflection, and the other reuses the cached list. A name that matches nothing
 * produces a log entry rather than an exception, so a typing error in the tables shows only there.
 */
using System.Reflection;
using Orrery.Lua;

/// <summary>
/// The runtime classes scripts see, with the script names and exact member sets they rely on. A class is bound
/// when it exists in the runtime; members it lacks are left out with a warning, so a gap shows in the log instead
/// of stopping the script start. Main thread only (binding happens while the script engine starts).
/// </summary>
public static class ScriptApi
{
    /// <summary>
    /// One bound class: its script name (the dotted path of its class table), its members (" (read-only)" marks
    /// those scripts may not write) and, where it differs from the script name, the runtime type's name.
    /// </summary>
    public sealed record BoundClass(string ScriptName, string[] Members, string? TypeName = null);

    /// <summary>
    /// FlattenHierarchy brings in public static members inherited from base classes, which
    /// reflection otherwise leaves out; without it, a static Instance declared on a base class
    /// would be reported absent. IgnoreCase is not set, so names match by exact case, and the
    /// UnloadDelay and unloadDelay entries of CS.SoundManager are two separate members.
    /// </summary>
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Unless an entry gives a third argument, its first string serves twice: as the path scripts
    /// use and as the full type name that Find looks up, namespace included. Changing it therefore
    /// changes both. Member strings must match the runtime's spelling, odd ones such as
    /// DisponseDelay included, and a read-only mark must end the string exactly as
    /// LuaClass.ReadOnlySuffix spells it, or Strip leaves it on and the member counts as absent.
    /// Table order is also the order of registration and of the names Missing returns.
    /// </summary>
    public static IReadOnlyList<BoundClass> Classes { get; } =
    [
        new("AppConfig", ["GetResServerUrl", "GetGetServerUrl", "GetRecordUrl", "GetStrongerUrl", "GetServerList"]),
        new("AssetsPreloaded", ["InitPreloadedQueue", "StartPreloaded", "IsDone", "UnloadAll", "progressCallback", "finishCallback"]),
        new("CS.ColorUtil", ["GetColor", "HexStrToColor", "ToColor16", "intToX"]),
        new("CS.GameCenter", ["GetMacroList"]),
        new("CS.SceneObjectPool", ["Get", "GetAsync", "Put", "DisponseDelay"]),
        new("CS.LaunchParabola", ["StartLaunch", "altitude", "isHide"]),
        new("CS.LuaUtil", ["GC", "GetTotalMilliseconds", "GetVersion", "GetLargeVersions", "GetPacketVersion", "GetIP", "GetEncryptionKey", "CloseInitPanel", "HttpRequest", "ASCIIArrayToString", "MajorException", "GetSystemLanguage", "GetCurrentRegion"]),
        new("CS.SoundManager", ["UnloadDelay", "MusicMute", "SoundMute", "MusicVolume", "SoundVolume", "PlayMusic", "StopMusic", "PlaySound", "PlaySoundCount", "PlaySoundTime", "StopSound", "Pause", "UnPause", "unloadDelay", "Instance"]),
        new("CS.StringUtil", ["Contains", "Length", "InputRevise", "Replace", "HasChinese", "isEmpty", "numberToThousands", "thousandthToNumber", "RemoveAllSpaces", "ToFormat", "GetFileName", "GetFolderName", "RemoverSpecificChar"]),
        new("CS.TimeUtil", ["GetTotalSeconds", "GetTotalMilliseconds", "GetTotalMillisecondsToString", "GetNowTimer", "GetNowTimer1", "GetNowTimer2", "GetNowTimer3", "GetNowTimer4", "toTimeString", "ToTimeStringMS", "timeDifference", "timeDifferenceInt", "GetServerTime", "GetServerMescTime", "GetServerTimeString", "GetLocalNowDayData", "GetLocalNowHourData", "ToDateTime", "GetTimeStamp", "GetServerTimeStamp"]),
        new("CSFindHelper", ["FindSceneObject", "FindTransform", "FindCanvas", "GetCanvas", "FindCanvasGroup", "GetCanvasGroup", "FindRectTransform", "GetRectTransform", "FindAtlasImage", "GetAtlasImage", "FindImage", "GetImage", "FindRawImage", "GetRawImage", "FindText", "GetText", "FindInputField", "GetInputField", "FindButton", "GetButton", "FindSlider", "GetSlider", "FindToggle", "GetToggle", "FindGridLayoutGroup", "GetGridLayoutGroup", "FindHorizontalLayoutGroup", "GetHorizontalLayoutGroup", "FindVerticalLayoutGroup", "GetVerticalLayoutGroup", "FindScrollRect", "GetScrollRect", "FindContentSizeFitter", "GetContentSizeFitter", "FindSpriteRenderer", "GetSpriteRenderer"]),
        new("CSScreenshotManager", ["Capture", "m_Scale", "Instance", "LastFilePath (read-only)"]),
        new("GameMonitor", ["Toggle"]),
        new("CSUIHelper", ["AddChild", "AddChildAndLoad", "AddChildAndInstantiate", "AddNewChild", "AddNewUIChild", "DestroyChildren", "ComponentsInChildrenIClear", "ChangeLayer", "GetTransform", "ScreenPointToLocalPointInRectangle", "ForceRebuildLayoutImmediate", "UIGrayscale"]),
        new("CSVectorHelper", ["SetPosition", "AddPosition", "SetLocalPosition", "AddLocalPosition", "SetEulerAngles", "AddEulerAngles", "SetLocalEulerAngles", "AddLocalEulerAngles", "SetRotation", "AddRotation", "SetLocalScale", "AddLocalScale", "SetSpriteRenderColor", "AddSpriteRenderColor", "SetSpriteRenderAlpha", "AddSpriteRenderAlpha"]),
        new("FileHelper", ["DeleteDirectory", "DeleteFile", "DeleteChildrenDirectory", "MoveFile", "CopyDirectory", "CopyDirectoryAndRename", "CopyDirectoryAndRename2", "CopyFile", "FindFiles", "FindFiles2", "FindFiles3", "GetFile", "DeleteDirectoryInExtends", "GetFileName", "GetFolderName", "GetExtend", "DeleteExtend", "ReplaceExtend", "GetAssetPath", "CreateDirectory", "GetFileCreateTime", "GetFileSize", "WriteFile", "CollectAssetPath"]),
        new("Velmora.Rich.RichText", ["InitializationSpriteGraphic", "OnPointerClick", "OnUpdate", "UpdateTextInfo", "GetTextureUV", "SetVerticalOffsetAlign", "isEnableEditor", "OnHrefClick", "hrefColor", "hrefUnderLineColor", "m_spriteNameList", "spriteAtlas", "spriteSize", "isCenterAlign", "SpriteInfo (read-only)", "text", "preferredWidth (read-only)", "preferredHeight (read-only)"]),
        new("Quelt.ADS.ADSChannelMediation", ["InitializedADS", "LoadRewardedAd", "SetUserId", "ShowRewardedVideo", "IsReady"]),
        new("Quelt.LocalCache.BaseSettings", ["Flush", "ResetContent", "GetDataSource", "GetFileName", "GetFilePath", "AddCacheManager", "FlushAll", "filePath", "fileName"]),
        new("Quelt.LocalCache.CSPacketSettings", ["LoadPacketSettings", "GetString", "GetInt", "GetDouble", "GetBool", "Instance"]),
        new("Quelt.LocalCache.CSUserSettings", ["GetString", "GetInt", "GetDouble", "GetBool", "SetString", "SetInt", "SetDouble", "SetBool", "DeleteKey", "DeleteAllKey", "Instance (read-only)"]),
        new("Quelt.Updated.UITool", ["GetHeight", "GetWidth", "CreateMesh", "GetQuadrilatePoint", "GetQuadrilatePoint3", "GetQuadrilatePoint2", "GetMaterial", "SpriteToGrayTexture", "SpriteToGraySprite", "SpriteToTexture", "TextureToSprite", "TextureToGrayTexture", "TextureToGraySprite", "StringLen", "DOMove", "DOFade", "DOColor", "DOAnchorPos", "DOLocalMove", "DORotate", "DORotateQuaternion", "DOLocalRotateQuaternion", "DOLocalRotate", "DOWait", "DOScale", "DOLookAt", "DOKill", "DOShakePosition", "DOPath", "DOJump", "DOLocalJump", "DOText", "DOComplete", "ToLower", "CalculateCubicBezierPoint", "ScrollRectChangeValue", "FindObjectsOfType", "GetString", "Split", "SetParticleSystem", "SetObjectMat", "SetMaterialPorperty", "SystemCopyBuffer", "IsHaveSecondByOne", "GetLocalTimestamp", "Getmd5", "deltaTime (read-only)", "fixedDeltaTime (read-only)", "frameCount (read-only)", "realtimeSinceStartup (read-only)", "DeviceUniqueIdentifier (read-only)"]),
        new("Quelt.Updated.VersionCheckLua", ["VersionCheck"]),
        new("LanguageImage", ["Refresh", "imageNames"]),
        new("LanguageText", ["Refresh", "id", "IsTableText"]),
        new("LoadingMediaPlayer", ["Play", "Pause", "Stop", "StopNotHide", "Instance", "displayUguiGo"]),
        new("Logger", ["Log", "LogColor", "LogColorFormat", "LogWarning", "LogTag", "LogFilter", "LogWatch", "LogRelease", "LogError", "logLevel"]),
        new("MainCanvas", ["GetSceneLoadLayer", "GetSpecialLayer", "IsTouchAllUI", "IsTouchMainUI", "GetOverUI", "Instance", "uiCamera (read-only)", "uiCanvas (read-only)"]),
        new("Pellow.Loader.AssetsLoader", ["LoadAsset", "LoadAllAsset", "LoadAsync", "LoadAllAsync", "LoadSceneAsync", "ToCacheAssets", "ClearCacheMarkList", "IsLoad", "GetReferencedCount", "Unload", "UnloadImmediate", "UnloadUnusedAssets", "UnLoadAllAssets", "Destroy", "LoadAssetError", "IsNetworkRes"]),
        new("Pellow.Loader.ResourcesLoader", ["LoadAsyncMp4", "Unload"]),
        new("Pellow.TinyNet.EHttpCode", ["Push", "CheckType", "IntToEnum", "None (read-only)", "Success (read-only)", "Failure (read-only)", "Cancel (read-only)"]),
        new("Pellow.TinyNet.GameClient", ["SetOnSocketConnectedCallback", "SetOnServerConnectedCallback", "SetOnSocketTimeoutCallback", "SetOnSocketPostErrorCallback", "SetOnRecvPacketCallback", "SendPacket", "SendPacketByLuaTable", "OnApplicationQuit", "SocketConnectedDelegate", "ServerConnectedDelegate", "SocketTimeoutDelegate", "SocketPostErrorDelegate", "OnRecvPacketDelegate", "Single (read-only)"]),
        new("Pellow.TinyNet.HeartBeat", ["StartHeartBeat", "StopHeartBeat", "SetCurrectTime", "PerformAHeartBeat", "GetLuaMillisecondsTime", "GetLuaSecondsTime", "IsBackgroundRun", "Instance", "GetMillisecondsTime"]),
        new("Pellow.TinyNet.HttpDownloadTexture", ["StopDownload"]),
        new("Pellow.TinyNet.HttpDownload", ["StartDownload", "ContinueDownload", "RemoteCertificateValidationCallback", "StopDownload", "DownloadLog", "timeout", "SpeedLimit", "filePath (read-only)", "isDownloading (read-only)", "downLength (read-only)", "totalLength (read-only)", "lastDownLength"]),
        new("Pellow.TinyNet.HttpPostProtobuf", ["SetOnRecvPacketCallback", "SetOnConnectionErrorCallback", "SendPacket", "Dispose", "HttpPostProtobufLog"]),
        new("Pellow.TinyNet.HttpUpload", ["StartUpload", "StopUpload", "Dispose", "UploadLog", "lastuploadLength", "uploadLength (read-only)", "totalLength (read-only)"]),
        new("Pellow.TinyNet.NetError", ["Push", "CheckType", "IntToEnum", "CONNECT_ERROR (read-only)", "SEND_ERROR (read-only)", "RECV_ERROR (read-only)", "REMOTE_CLOSE (read-only)", "GAME_REACTIVATION (read-only)"]),
        new("Pellow.TinyNet.NetworkResDownloadGroup", ["StartDownload", "StopDownload", "RetryDownload", "IsWaiting", "IsDownloading", "IsDownloadSuccess", "IsDownloadFailure", "progressCallback", "failureCallback", "cancelCallback", "finishCallback"]),
        new("Pellow.TinyNet.NetworkResDownload", ["StartDownload", "StopDownload", "IsWaiting", "IsDownloading", "IsDownloadSuccess", "IsDownloadFailure", "IsDownloadCancel", "progressCallback", "failureCallback", "finishCallback"]),
        new("Pellow.TinyNet.TcpClient", ["OpenConnection", "CloseConnection", "SendPacket", "CanSendPacket", "IsConnected", "hostAddress (read-only)", "port (read-only)"]),
        new("Pellow.TinyNet.UwrLocalGet", ["url", "isDone"]),
        new("ParticleSystemMount", ["delayShowTime", "totalTime", "board"]),
        new("PathRule", ["GetWWWPrefix", "TempManifestMap (read-only)", "ManifestMap (read-only)", "NetworkResVersionMap (read-only)", "NetworkResLocalVersionMap (read-only)", "PacketConfig (read-only)", "ServerConfig (read-only)", "CacheConfig (read-only)", "VersionsName (read-only)", "BundleVersionCode (read-only)", "NetworkResVersionsName (read-only)", "AppConfigFileName (read-only)", "IpConfigName (read-only)", "LuaOutFile (read-only)", "Prefabs", "ABFile (read-only)", "NetworkRes (read-only)", "WwwSAPrefix (read-only)", "WwwCachePrefix (read-only)", "AppPersistentDataPath (read-only)", "buildTargetPath (read-only)", "AssetsUrlPath (read-only)", "LargeVerUrlPath (read-only)", "NetworkResVersionPath (read-only)", "NetworkResPath (read-only)", "AppTempCachePath (read-only)", "AppCachePath (read-only)", "AppDataPath (read-only)", "CacheAbPath (read-only)", "PacketAbPath (read-only)", "WritablePath (read-only)", "SaPath (read-only)"]),
        new("PureSingleton_AppConfig", ["Instance"], "PureSingleton`1[AppConfig]"),
        new("PureSingleton_Quelt_Updated_VersionCheckLua", ["Instance"], "PureSingleton`1[Quelt.Updated.VersionCheckLua]"),
        new("SDK.TavlinDataAnalytics", ["InitializedAnalyticsSDK", "RoleModel", "ResourceModel", "CurrencyModel", "PurchaseModel", "TaskModel", "ActionModel", "EventModel", "MiscModel", "CallFunction", "Instance (read-only)"]),
        new("SDK.NativeSupportHandler", ["RestartAPP", "GetRomAvailableSize", "Instance (read-only)"]),
        new("SDK.SDKChannel", ["SetOnSDKCallback", "GetChannelId", "GetChannelName", "GetPlatformId", "GetLanguage", "ExitGameImmediate", "CallFunction"]),
        new("SDK.SdkAnalytics", ["ActionModel", "PurchaseModel", "Instance (read-only)"]),
        new("StartAnimMediaPlayer", ["OnMediaPlayerStop", "anySecondCallback", "firstFrameReadyCallback", "errorReceivedCallback", "finishCallback"]),
        new("TimerUnit", ["Reset", "DeleteTimer", "ActionImmediate", "AddTimer", "Looper"]),
        new("typeWriterText", ["ModifyMesh", "StartTweenString", "StopTweenString"]),
        new("UIClickScale", ["downScale"]),
        new("UIEventListener", ["ExecuteEvent", "Get", "AddListener", "RemoveListener", "RemoveAllListener", "Clear", "soundId", "delayClickTime", "doubleClickTime", "highPrecision", "highPrecisionDistance", "lowLatency", "lowLatencyTime", "pressTime"]),
        new("UIParticleScale", ["SetScaleWithFloat", "SetScaleWithVector", "scale"]),
        new("WheelTween", ["mStartSpeed", "mEndSpeed", "mCount"]),
    ];

    /// <summary>
    /// Runtime classes scripts see beyond <see cref="Classes"/>, kept apart so that table stays the exact published set:
    /// the language helpers let a game show its texts in the language the runtime's tables and the user setting choose;
    /// the preload entry lets scripts build the list of <c>AssetsPreloaded.InitPreloadedQueue</c> from objects.
    /// </summary>
    public static IReadOnlyList<BoundClass> AdditionalClasses { get; } =
    [
        new("LanguageCfgHelper", ["GetText", "GetCurrentLanguageId", "Instance (read-only)"]),
        new("AssetsPreloadedInfo", ["abname", "type"]),

        // UI toolkit: the link event of rich texts, which scripts create and listen to.
        new("Velmora.Rich.HrefClickEvent", ["AddListener", "RemoveListener", "RemoveAllListeners", "Invoke"]),
    ];

    /// <summary>
    /// Binds every class of <see cref="Classes"/> and <see cref="AdditionalClasses"/> that exists in the runtime, and
    /// names the ones it lacks in one release line (seen at the default level), so a script that reaches for them
    /// finds the reason in the log.
    /// </summary>
    public static void RegisterAll(LuaRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // Missing resolves the tables again instead of reading Declarations, because the cached
        // list silently drops a class without a type and so cannot tell which ones were skipped.
        var missing = Missing();
        if (missing.Count > 0)
        {
            Logger.LogRelease("脚本接口缺少类（" + missing.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "）：" + string.Join(", ", missing));
        }

        // The first read of Value runs the reflection pass unless Prepared has already triggered
        // it. Later calls, also with another registry, go through the same list and hand over the
        // same LuaClass objects.
        foreach (var (bound, declaration, absent) in Declarations.Value)
        {
            // An absent member does not hold back its class: the declaration already lists only
            // the names that were found, so registration below goes ahead with those, even when
            // none are left.
            if (absent.Length > 0)
            {
                Logger.LogWarning("脚本接口缺少成员：" + bound.ScriptName + " " + string.Join(", ", absent));
            }

            // The try block sits inside the loop so that an ArgumentException costs only the class
            // that raised it and the loop moves on to the next. Other exception types are not
            // caught and would end the registration, leaving the rest of the classes unbound.
            try
            {
                registry.Register(declaration);
            }
            catch (ArgumentException ex)
            {
                Logger.LogError("脚本接口注册失败：" + bound.ScriptName + " " + ex.Message);
            }
        }
    }

    /// <summary>
    /// The declarations <see cref="RegisterAll"/> registers, with the members each class lacks; worked out once per
    /// process (the tables and the runtime's types never change) and on any thread, so the script engine's start can
    /// have them sorted ahead (<see cref="LuaRegistry.Prepare"/>).
    /// </summary>
    internal static IEnumerable<LuaClass> Prepared() => Declarations.Value.Select(d => d.Declaration);

    /// <summary>
    /// The lambda reads Classes and AdditionalClasses when Value is first asked for, not when this
    /// field is initialised. Lazy's default mode lets one thread run it while others wait for the
    /// result, which is what allows Prepared to be called off the main thread. That mode also
    /// remembers an exception: if the lambda throws, later reads of Value throw the same one again
    /// instead of retrying. The list is shared by its callers, so treat it as read-only once built.
    /// </summary>
    private static readonly Lazy<List<(BoundClass Bound, LuaClass Declaration, string[] Absent)>> Declarations = new(() =>
    {
        // The classes' members called through typed code written at build time: their first call compiles nothing.
        Orrery.Lua.Binding.GeneratedRuntimeGlue.Install();
        var list = new List<(BoundClass, LuaClass, string[])>();
        // The published set comes first and the additions follow, the same sequence Missing uses,
        // so registration and the log of missing classes keep one order.
        foreach (var bound in Classes.Concat(AdditionalClasses))
        {
            // A class without a runtime type gets no declaration and no per-member warning; its
            // script name appears only in the line RegisterAll builds from Missing.
            if (Resolve(bound) is not { } type)
            {
                continue;
            }

            // The mark is stripped only for the lookup. The kept string still carries it, so
            // LuaClass receives "LastFilePath (read-only)" and not the bare name, and the write
            // restriction is not lost. The check is by name alone: it does not tell a method from
            // a property or compare the mark with what the member allows. For enum types, Push,
            // CheckType and IntToEnum pass without being found by reflection.
            var present = bound.Members.Where(m => HasMember(type, Strip(m))).ToArray();
            // ScriptName is set explicitly because the type's own name can differ, as with the
            // closed PureSingleton types. Except compares the unstripped strings, which works
            // because present holds them unchanged; the mark is removed afterwards, for the log.
            // If a type had Capture but not LastFilePath, the entries "Capture" and "LastFilePath
            // (read-only)" would give present = Capture and absent = LastFilePath.
            list.Add((bound, new LuaClass(type) { ScriptName = bound.ScriptName, Members = present }, bound.Members.Except(present).Select(Strip).ToArray()));
        }

        return list;
    });

    /// <summary>Script names of the classes scripts may reach that the runtime does not have (yet), in table order.</summary>
    public static IReadOnlyList<string> Missing() =>
        Classes.Concat(AdditionalClasses).Where(b => Resolve(b) is null).Select(b => b.ScriptName).ToList();

    /// <summary>The runtime type behind <paramref name="bound"/>, or null while the runtime has none.</summary>
    public static Type? Resolve(BoundClass bound)
    {
        ArgumentNullException.ThrowIfNull(bound);
        // TypeName wins when given. PureSingleton_AppConfig needs it, since that script name is no
        // type name: the lookup goes by "PureSingleton`1[AppConfig]" instead.
        var name = bound.TypeName ?? bound.ScriptName;
        const string singleton = "PureSingleton`1[";
        if (name.StartsWith(singleton, StringComparison.Ordinal))
        {
            // Cuts the type argument out from between the brackets. The prefix is 16 characters
            // long and ^1 drops the closing bracket, so "PureSingleton`1[AppConfig]" yields
            // "AppConfig". The bracket must be the last character, because whatever stands there
            // is removed unchecked.
            var argument = Find(name[singleton.Length..^1]);
            // With no argument type there is nothing to close the generic over, so the singleton
            // counts as missing along with its class: without AppConfig, both AppConfig and
            // PureSingleton_AppConfig would be listed. An argument that is found must meet the
            // constraints of PureSingleton, or MakeGenericType throws.
            return argument is null ? null : typeof(PureSingleton<>).MakeGenericType(argument);
        }

        return Find(name);
    }

    /// <summary>
    /// Searches only the assembly that holds ScriptApi, by case-sensitive full name. A class moved
    /// to another assembly or namespace would turn up as missing, although it still exists. With
    /// throwOnError false, an unknown name gives null, which Resolve and Missing rely on.
    /// </summary>
    private static Type? Find(string name) => typeof(ScriptApi).Assembly.GetType(name, throwOnError: false);

    /// <summary>Whether the binding can bind <paramref name="name"/>; enumerations also get the binding layer's Push, CheckType and IntToEnum.</summary>
    private static bool HasMember(Type type, string name) =>
        type.GetMember(name, Public).Length > 0
        || type.GetNestedType(name, BindingFlags.Public) is not null
        || (type.IsEnum && name is "Push" or "CheckType" or "IntToEnum");

    /// <summary>
    /// Removes the mark only at the very end of the string and returns an unmarked name unchanged:
    /// "port (read-only)" becomes "port", and "timeout" stays as it is. The ordinal comparison
    /// keeps the result independent of the player's culture.
    /// </summary>
    private static string Strip(string member) =>
        member.EndsWith(LuaClass.ReadOnlySuffix, StringComparison.Ordinal) ? member[..^LuaClass.ReadOnlySuffix.Length] : member;
}
