/*
 * Loads an enciphered bundle without blocking the main thread on the read. The loader's tick calls
 * CreateRequest, which starts Read on the task host, then polls IsLoading once per frame. Read
 * stores the opened bundle in assetBundle and sets finished; the tick then calls OnAssetsLoaded,
 * so Read does not complete the request itself.
 */
using System.Collections;
using Orrery.Engine.Bundles;
using Quelt.Updated;

namespace Pellow.Loader;

/// <summary>
/// An enciphered bundle: read whole into memory, deciphered and opened from memory. Bytes that do not open once
/// deciphered are restored and opened as stored (a bundle shipped without scrambling). Main thread only.
/// </summary>
public sealed class ABMemoryRequest : LoadRequest
{
    public readonly ManifestData manifestData;
    private bool started;
    private bool finished;

    public ABMemoryRequest(ManifestData manifestData)
        : base(manifestData?.abName ?? throw new ArgumentNullException(nameof(manifestData))) => this.manifestData = manifestData;

    public override void CreateRequest()
    {
        // A repeated call must not start a second Read, which would open the same bundle again.
        if (started)
        {
            return;
        }

        started = true;
        var path = manifestData.GetPath();
        if (AssetsLoader.LogLoadInfo)
        {
            Logger.Log("启动加载请求" + path);
        }

        TaskHost.Current.StartTask(Read(PathRule.GetWWWPrefix(manifestData.dt) + path));
    }

    public override bool IsLoading() => !finished;

    private IEnumerator Read(string url)
    {
        var read = BundleBytesRead.Start(url);
        yield return read;
        if (read.Error is { } error)
        {
            AssetsLoader.LoadAssetError(true, abName, "WWW", error);
        }
        else
        {
            var bytes = read.Bytes!;
            EncryptionStream.Decrypt(ref bytes);
            var bundle = AssetBundle.LoadFromMemory(bytes);
            if (bundle is null)
            {
                // Decrypt replaced or changed the bytes through the ref, so Encrypt has to undo it
                // before the stored form can be tried.
                EncryptionStream.Encrypt(ref bytes);
                bundle = AssetBundle.LoadFromMemory(bytes);
                if (bundle is not null)
                {
                    Logger.LogErrorFormat("解密错误，不解密重新尝试成功:{0}", abName);
                }
            }

            if (bundle is null)
            {
                AssetsLoader.LoadAssetError(true, abName, "解密", "解密加密后还是失败！");
            }

            assetBundle = EngineBundleHandle.Of(bundle);
        }

        // Reached after a read error or a failed open too; otherwise the request would stay in
        // mProgressRequest and hold one of the MAX_PROGRESS slots.
        finished = true;
    }
}
