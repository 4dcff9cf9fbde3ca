using Orrery.Engine;

/// <summary>The persistent component that runs the runtime's stepwise tasks: the entry component, or the frame loop before it exists. Main thread only.</summary>
internal static class TaskHost
{
    public static Behaviour Current => Main.Instance is { } main ? main : LooperManager.Instance;
}
