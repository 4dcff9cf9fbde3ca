using System.Collections;
using Orrery.Engine;
using Quelt.Updated;

namespace Pellow.Loader;

/// <summary>
/// The loader component. This part schedules bundle loads: one request per bundle name in the in-flight table,
/// started oldest first once every dependency is open, at most <see cref="MAX_PROGRESS"/> at a time, polled once
/// per frame by the tick task. Main thread only.
/// </summary>
public sealed partial class AssetAsyncLoader : Behaviour
{
    public const int MAX_PROGRESS = 5;

    private static readonly SessionLocal<Dictionary<string, LoadRequest>> m_WaitingRequestSlot = new(() => new(StringComparer.Ordinal));

    /// <summary>Every request that exists and has not deleted itself, by bundle name.</summary>
    public static Dictionary<string, LoadRequest> m_WaitingRequest => m_WaitingRequestSlot.Value;

    private static readonly SessionLocal<List<LoadRequest>> mWaitingRequestSlot = new(() => new());

    /// <summary>Requests not yet started, newest at index 0.</summary>
    public static List<LoadRequest> mWaitingRequest => mWaitingRequestSlot.Value;

    private static readonly SessionLocal<List<LoadRequest>> mProgressRequestSlot = new(() => new());

    /// <summary>Requests whose load is running.</summary>
    public static List<LoadRequest> mProgressRequest => mProgressRequestSlot.Value;

    private static readonly SessionLocal<bool> keepRunningSlot = new();
    public static bool KeepRunning { get => keepRunningSlot.Value; private set => keepRunningSlot.Value = value; }

    private static readonly SessionLocal<HashSet<string>> readyThisFrameSlot = new(() => new(StringComparer.Ordinal));
    private static HashSet<string> readyThisFrame => readyThisFrameSlot.Value;
    private static readonly SessionLocal<Dictionary<string, string[]>> notReadyThisFrameSlot = new(() => new(StringComparer.Ordinal));
    private static Dictionary<string, string[]> notReadyThisFrame => notReadyThisFrameSlot.Value;

    private static readonly SessionLocal<Dictionary<LoadRequest, string[]>> blockedBySlot = new(() => new(ReferenceEqualityComparer.Instance));

    /// <summary>The chain that kept each waiting request from starting at its last check.</summary>
    private static Dictionary<LoadRequest, string[]> blockedBy => blockedBySlot.Value;

    /// <summary>The request for <paramref name="abName"/>, created with its dependency requests when needed; <paramref name="root"/> adds the root reference.</summary>
    public static LoadRequest CreateRequest(string abName, bool root)
    {
        ArgumentNullException.ThrowIfNull(abName);
        var record = AssetBundleLoader.GetManifestData(abName);
        if (m_WaitingRequest.TryGetValue(abName, out var existing))
        {
            if (root)
            {
                existing.AddRefParent(abName);
            }

            return existing;
        }

        LoadRequest request = record is { isEncrypt: true } ? new ABMemoryRequest(record) : new ABRequest(abName);
        if (root)
        {
            request.AddRefParent(abName);
        }

        m_WaitingRequest[abName] = request;
        mWaitingRequest.Insert(0, request);
        requestsMade++;
        AddDependencies(abName);
        StartLoopUpdate();
        return request;
    }

    public static LoadRequest? FindLoading(string abName) => m_WaitingRequest.GetValueOrDefault(abName);

    public static void RemoveLoading(string abName) => m_WaitingRequest.Remove(abName);

    /// <summary>Removes the entry only while it is still <paramref name="request"/> (a newer request of the name stays).</summary>
    internal static void RemoveLoading(string abName, LoadRequest request)
    {
        if (m_WaitingRequest.TryGetValue(abName, out var current) && ReferenceEquals(current, request))
        {
            m_WaitingRequest.Remove(abName);
        }
    }

    /// <summary>Some dependency, at any depth, has a failed request in the in-flight table.</summary>
    public static bool HasChildErrorOrCancel(string abName) => HasChildError(abName, new HashSet<string>(StringComparer.Ordinal));

    public static void StartLoopUpdate()
    {
        if (KeepRunning || AssetBundleLoader.Instance is not { } loader)
        {
            return;
        }

        KeepRunning = true;
        loader.StartTask(Tick());
    }

    /// <summary>Forces the running file loads of <paramref name="abName"/> to finish now.</summary>
    public static void OnCompleteImmediately(string abName)
    {
        foreach (var request in mProgressRequest.ToArray())
        {
            if (request.abName == abName)
            {
                request.OnCompleteImmediately();
            }
        }
    }

    private static readonly SessionLocal<(int Bundles, int Made, int Known, int Waiting, int Loading, int Failures)?> quietScanSlot = new();
    private static readonly SessionLocal<int> quietFramesSlot = new();
    private static readonly SessionLocal<int> requestsMadeSlot = new();

    private static (int Bundles, int Made, int Known, int Waiting, int Loading, int Failures)? quietScan { get => quietScanSlot.Value; set => quietScanSlot.Value = value; }

    private static ref int quietFrames => ref quietFramesSlot.Ref;

    private static ref int requestsMade => ref requestsMadeSlot.Ref;

    /// <summary>The most frames the waiting list goes unscanned while nothing the loader sees has changed.</summary>
    private const int RescanFrames = 30;

    private static (int Bundles, int Made, int Known, int Waiting, int Loading, int Failures) Fingerprint() =>
        (AssetBundleCache.Version, requestsMade, m_WaitingRequest.Count, mWaitingRequest.Count, mProgressRequest.Count, LoadRequest.ErrorVersion);

    /// <summary>Forgets every request (a new engine in tests).</summary>
    internal static void ResetRequests()
    {
        quietScan = null;
        quietFrames = 0;
        m_WaitingRequest.Clear();
        mWaitingRequest.Clear();
        mProgressRequest.Clear();
        blockedBy.Clear();
        KeepRunning = false;
    }

    private static void AddDependencies(string abName)
    {
        foreach (var dependency in AssetBundleLoader.GetDependencies(abName))
        {
            if (AssetBundleCache.FindAssetBundle(dependency) is { } holder)
            {
                holder.AddRefParent(abName);
            }
            else
            {
                CreateRequest(dependency, false).AddRefParent(abName);
            }
        }
    }

    private static IEnumerator Tick()
    {
        while (KeepRunning)
        {
            for (var i = mProgressRequest.Count - 1; i >= 0; i--)
            {
                var request = mProgressRequest[i];
                if (!request.IsLoading())
                {
                    mProgressRequest.RemoveAt(i);
                    request.OnAssetsLoaded();
                }
            }

            // The scan's answers depend only on the open bundles, the requests, the free load slots and the failures:
            // when none of them changed since a scan that started nothing, the waiting list is not walked again (but
            // still every RescanFrames frames, for changes made behind the loader's back).
            var fingerprint = Fingerprint();
            if (quietScan is { } quiet && quiet == fingerprint && ++quietFrames < RescanFrames)
            {
                KeepRunning = mWaitingRequest.Count > 0 || mProgressRequest.Count > 0;
                if (!KeepRunning)
                {
                    yield break;
                }

                yield return null;
                continue;
            }

            quietFrames = 0;
            var changed = false;
            List<LoadRequest>? stranded = null;
            readyThisFrame.Clear();
            notReadyThisFrame.Clear();
            var anyFailed = false;
            foreach (var known in m_WaitingRequest.Values)
            {
                if (known.Error.Length > 0)
                {
                    anyFailed = true;
                    break;
                }
            }

            for (var i = mWaitingRequest.Count - 1; i >= 0; i--)
            {
                if (mProgressRequest.Count >= MAX_PROGRESS)
                {
                    break;
                }

                var request = mWaitingRequest[i];
                if (IsReady(request))
                {
                    changed = true;
                    mWaitingRequest.RemoveAt(i);
                    if (AssetBundleCache.IsExist(request.abName))
                    {
                        request.OnAssetsLoaded();
                    }
                    else
                    {
                        request.CreateRequest();
                        mProgressRequest.Add(request);
                    }
                }
                else if (anyFailed && HasChildErrorOrCancel(request.abName))
                {
                    changed = true;
                    mWaitingRequest.RemoveAt(i);
                    blockedBy.Remove(request);
                    request.OnAssetsLoaded();
                }
                else if (HasClosedDependency(request.abName))
                {
                    (stranded ??= new List<LoadRequest>()).Add(request);
                }
            }

            // A dependency closed while the request waited (a sweep of stale parents) is opened again.
            foreach (var request in stranded ?? [])
            {
                changed = true;
                AddDependencies(request.abName);
            }

            quietScan = changed ? null : Fingerprint();

            KeepRunning = mWaitingRequest.Count > 0 || mProgressRequest.Count > 0;
            if (!KeepRunning)
            {
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>
    /// Every dependency at any depth is open; otherwise <paramref name="blocker"/> is the chain of dependencies from
    /// <paramref name="abName"/> down to one that is not open. Both answers are remembered for the rest of the frame's
    /// scan (nothing opens or closes during it), so a scan visits each bundle of the graph at most once.
    /// </summary>
    private static bool IsAllDependenciesOpen(string abName, out string[] blocker)
    {
        blocker = [];
        foreach (var dependency in AssetBundleManager.Instance.GetLoadDependencies(abName))
        {
            if (readyThisFrame.Contains(dependency))
            {
                continue;
            }

            if (notReadyThisFrame.TryGetValue(dependency, out blocker!))
            {
                return false;
            }

            if (!AssetBundleCache.IsExist(dependency))
            {
                blocker = [dependency];
            }
            else if (!IsAllDependenciesOpen(dependency, out var below))
            {
                blocker = [dependency, .. below];
            }
            else
            {
                readyThisFrame.Add(dependency);
                continue;
            }

            notReadyThisFrame[dependency] = blocker;
            return false;
        }

        return true;
    }

    /// <summary>
    /// The readiness test of the frame's scan. A request whose last blocking chain still holds (every link still a
    /// dependency, the last bundle still not open) is not ready without walking its graph again, so a long waiting
    /// list costs a few lookups per request per frame.
    /// </summary>
    private static bool IsReady(LoadRequest request)
    {
        if (blockedBy.TryGetValue(request, out var chain) && StillBlocks(request.abName, chain))
        {
            return false;
        }

        if (IsAllDependenciesOpen(request.abName, out var blocker))
        {
            blockedBy.Remove(request);
            return true;
        }

        blockedBy[request] = blocker;
        return false;
    }

    private static bool StillBlocks(string abName, string[] chain)
    {
        if (chain.Length == 0 || AssetBundleCache.IsExist(chain[^1]))
        {
            return false;
        }

        var parent = abName;
        foreach (var link in chain)
        {
            if (!AssetBundleManager.Instance.GetLoadDependencies(parent).Contains(link))
            {
                return false;
            }

            parent = link;
        }

        return true;
    }

    /// <summary>A direct dependency that is neither open nor requested: nothing will ever make the request ready.</summary>
    private static bool HasClosedDependency(string abName)
    {
        foreach (var dependency in AssetBundleManager.Instance.GetLoadDependencies(abName))
        {
            if (!AssetBundleCache.IsExist(dependency) && !m_WaitingRequest.ContainsKey(dependency))
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasChildError(string abName, HashSet<string> seen)
    {
        foreach (var dependency in AssetBundleLoader.GetDependencies(abName))
        {
            if (!seen.Add(dependency))
            {
                continue;
            }

            if (HasChildError(dependency, seen) || FindLoading(dependency) is { Error.Length: > 0 })
            {
                return true;
            }
        }

        return false;
    }
}
