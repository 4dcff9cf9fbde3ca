namespace Pellow.TinyNet;

/// <summary>A socket event waiting for the main thread: the handler and the values it gets.</summary>
public readonly struct DelayEventData
{
    public readonly Action<object[]> handler;
    public readonly object[] paramlist;

    public DelayEventData(Action<object[]> handler, object[] paramlist)
    {
        this.handler = handler;
        this.paramlist = paramlist;
    }

    public override string ToString() => handler.Method.Name + "(" + string.Join(", ", paramlist) + ")";
}
