using System.Collections;

namespace Quelt.Updated;

/// <summary>The network-resource comparison task; the network resources fill it in, until then it finishes at once.</summary>
public sealed class NRVersionComparison : IGameInitialize
{
    public override IEnumerator Coroutines()
    {
        FinishTask();
        yield break;
    }
}
