using Orrery.Engine;

/// <summary>The persistent component that runs the runtime's stepwise tasks: the entry component, or the frame loop before it exists. Main thread only.</summary>
internal static class TaskHost
{
    /// <summary>The running entry component or null; installed by the entry component when it is created.</summary>
    public static readonly Seam<Func<Behaviour?>> EntrySource = new("TaskHost.EntrySource");

    /// <summary>The running entry component; null before it is created (and before it installed <see cref="EntrySource"/>).</summary>
    public static Behaviour? Entry => EntrySource.IsInstalled ? EntrySource.Call() : null;

    public static Behaviour Current => Entry ?? LooperManager.Instance;
}
