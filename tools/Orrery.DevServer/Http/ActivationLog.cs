namespace Orrery.DevServer.Http;

/// <summary>An accepted activation report.</summary>
internal sealed record Activation(string ClientId, long Time, int Platform, string Md5, DateTimeOffset ReceivedAt);

/// <summary>Accepted activation reports, in arrival order, kept for tests to inspect.</summary>
internal sealed class ActivationLog
{
    private readonly Lock gate = new();
    private readonly List<Activation> entries = [];

    public void Add(Activation activation)
    {
        lock (gate)
        {
            entries.Add(activation);
        }
    }

    public IReadOnlyList<Activation> Snapshot()
    {
        lock (gate)
        {
            return [.. entries];
        }
    }
}
