/*
 * Checks the load queue by recording what it holds between frames and comparing that record with
 * the expected order. Both tests register bundles through LoaderFixture, call Start, and then let
 * Pump run frames. Pump's condition doubles as the sampling hook: it runs once before the first
 * frame and again after each one, so the state that issuing the calls produces is captured too.
 * The first test samples the queue of asset calls, the second the list of bundle requests in
 * progress.
 */
using Orrery.Engine.Assets;
using Pellow.Loader;

namespace Orrery.Runtime.Tests.Assets;

/// <summary>The order rules of the load queue, which its indexes and the request scan's memory must not change.</summary>
public class AssetQueueOrderTests
{
    [Fact]
    public void LoadAsync_InterleavedCallsForFourAssets_OneEntryLeavesPerFrameInQueueOrderAndCallbacksInCallOrder()
    {
        using var f = new LoaderFixture();
        foreach (var name in new[] { "test/qa", "test/qb", "test/qc", "test/qd" })
        {
            // Only qd has a dependency, and it is qa, the asset at the front of the queue.
            f.Add(name, name == "test/qd" ? ["test/qa"] : null);
        }

        f.Start();
        var calls = new List<string>();
        // A failed load is recorded as its tag plus " null", so the count still reaches 7 and the
        // last assertion reports the failure instead of a timeout.
        void Load(string asset, string tag) => AssetsLoader.LoadAsync(asset, typeof(TextAsset), (_, a) => calls.Add(tag + (a is null ? " null" : string.Empty)));
        Load("test/qa", "a1");
        Load("test/qb", "b1");
        Load("test/qa", "a2");
        Load("test/qc", "c1");
        Load("test/qb", "b2");
        Load("test/qd", "d1");
        // Six calls give four entries: a2 and b2 join the entries of a1 and b1 without moving
        // them.
        Assert.Equal(["test/qa", "test/qb", "test/qc", "test/qd"], AssetAsyncWaiting.waitingQueue.Select(e => e.assetName));

        var mostLeftInOneFrame = 0;
        var dequeued = new List<string>();
        var previous = AssetAsyncWaiting.waitingQueue.Select(e => e.assetName).ToList();
        var lateAdded = false;
        f.Pump(() =>
        {
            var now = AssetAsyncWaiting.waitingQueue.Select(e => e.assetName).ToList();
            // Nothing is added between two samples, because the late call below refreshes its own
            // sample. The drop in length is therefore the number of entries that left, and the
            // first entries of the previous sample are the ones that did.
            var left = previous.Count - now.Count;
            mostLeftInOneFrame = Math.Max(mostLeftInOneFrame, left);
            dequeued.AddRange(previous.Take(left));
            if (!lateAdded && calls.Contains("a2"))
            {
                // The entry of qa has left the queue: a new call for it queues a new entry at the back.
                lateAdded = true;
                Load("test/qa", "a3");
                now = AssetAsyncWaiting.waitingQueue.Select(e => e.assetName).ToList();
            }

            previous = now;
            return calls.Count == 7;
        });

        Assert.Equal(1, mostLeftInOneFrame);
        // The second qa is the entry made by the late a3 call; it comes last because it was queued
        // behind the others.
        Assert.Equal(["test/qa", "test/qb", "test/qc", "test/qd", "test/qa"], dequeued);

        // Loads may finish in either order once started; the callbacks merged into one entry run in call order.
        Assert.Equal(["a1", "a2", "a3"], calls.Where(c => c.StartsWith('a')));
        Assert.Equal(["b1", "b2"], calls.Where(c => c.StartsWith('b')));
        Assert.Equal(7, calls.Count);
        Assert.DoesNotContain(calls, c => c.EndsWith(" null", StringComparison.Ordinal));
    }

    [Fact]
    public void CreateRequest_TwelveRootsSomeBehindADependency_StartOldestFirstAtMostFiveAtOnce()
    {
        using var f = new LoaderFixture();
        f.Add("test/base");
        var names = Enumerable.Range(0, 12).Select(i => "test/o" + i).ToArray();
        for (var i = 0; i < names.Length; i++)
        {
            // Roots 0, 3, 6 and 9 wait for test/base; the other eight can start at once.
            f.Add(names[i], i % 3 == 0 ? ["test/base"] : null);
        }

        f.Start();
        var requests = names.Select(n => AssetAsyncLoader.CreateRequest(LoaderFixture.BundleOf(n), true)).ToList();
        var started = new List<string>();
        var most = 0;
        f.Pump(() =>
        {
            // A name is recorded when first seen in progress. Requests first seen in the same
            // sample keep the order of the progress list.
            foreach (var request in AssetAsyncLoader.mProgressRequest)
            {
                if (!started.Contains(request.abName))
                {
                    started.Add(request.abName);
                }
            }

            most = Math.Max(most, AssetAsyncLoader.mProgressRequest.Count);
            return requests.All(r => r.IsDone());
        });

        Assert.True(most <= AssetAsyncLoader.MAX_PROGRESS, $"{most} loads at once");
        // The base bundle is loaded as a dependency and is not one of the twelve roots, so it is
        // left out of the order check.
        var roots = started.Where(n => n != LoaderFixture.BundleOf("test/base")).ToList();
        var independent = names.Where((_, i) => i % 3 != 0).Select(LoaderFixture.BundleOf).ToList();
        var dependent = names.Where((_, i) => i % 3 == 0).Select(LoaderFixture.BundleOf).ToList();

        // Among the roots free to start at once and among those that waited for the same dependency, the oldest start first.
        Assert.Equal(independent, roots.Where(independent.Contains));
        Assert.Equal(dependent, roots.Where(dependent.Contains));
        Assert.All(names, n => Assert.True(LoaderFixture.IsOpen(n)));
        foreach (var request in requests)
        {
            // A root request is held under its own bundle name, so that name gives the reference
            // back.
            request.DelReference(request.abName);
        }
    }
}
