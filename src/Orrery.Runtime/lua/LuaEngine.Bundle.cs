using System.Collections;
using Orrery.Engine;
using Orrery.Engine.Bundles;
using Pellow.Loader;
using Quelt.Updated;

public sealed partial class LuaEngine
{
    /// <summary>
    /// The stepwise task that reads the script bundle whole, deciphers it, opens it from memory and then starts the
    /// engine (also after a failed read, which is a major exception). The start-up chain waits for it. Developer
    /// mode reads it too: the modules its source folder lacks come from it.
    /// </summary>
    public static IEnumerator InitLoaderLuaoutfile()
    {
        // The package's cipher keys are installed when its build settings are first read.
        _ = BuildSettings.Current;
        var path = FindPath(EncryptHelper.Encrypt(PathRule.LuaOutFile + ".ab"));
        var read = BundleBytesRead.Start(path);
        var limit = WorldRuleC.Http_Timeout_Time;

        // The read runs on a worker thread, so its limit is wall time: on a stepped clock frames can pass far
        // faster than the worker is scheduled.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!read.IsDone)
        {
            if (limit > 0 && watch.Elapsed.TotalSeconds > limit)
            {
                break;
            }

            yield return null;
        }

        var error = read.IsDone ? read.Error : "timed out after " + limit + "s";
        if (error is not null)
        {
            CS.LuaUtil.MajorException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "加载lua.ab错误：path:{0}", path) + error);
        }

        var readMs = watch.Elapsed.TotalMilliseconds;
        double decipherMs = 0, openMs = 0;
        if (error is null)
        {
            var bytes = read.Bytes!;
            watch.Restart();
            EncryptionStream.Decrypt(ref bytes);
            decipherMs = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            luaoutfileAb = AssetBundle.LoadFromMemory(bytes);
            openMs = watch.Elapsed.TotalMilliseconds;
            if (luaoutfileAb is null)
            {
                CS.LuaUtil.MajorException("lua.ab解密失败：");
            }
        }

        var created = Singleton is null;
        Initialize();
        if (created && Singleton is { } engine)
        {
            engine.Phases.Prepend("bundle open", openMs);
            engine.Phases.Prepend("bundle decipher", decipherMs);
            engine.Phases.Prepend("bundle read", readMs);
            Logger.LogRelease("script engine phases: " + engine.Phases);
        }

        yield return null;
    }

    /// <summary>Where a bundle is read from: the name itself when the manifest has no record, else its package or cache path with the reader prefix.</summary>
    public static string FindPath(string abName)
    {
        var record = AssetBundleManager.Instance.GetAssetBundleDataAtPath(abName);
        if (record is null)
        {
            return abName;
        }

        var folder = record.dt == DependenciesType.StreamingAssets ? PathRule.PacketAbPath : PathRule.CacheAbPath;
        return PathRule.GetWWWPrefix(record.dt) + folder + abName;
    }
}
