namespace Orrery.Engine.Diagnostics;

/// <summary>
/// The latest lines of the engine log since the engine started (messages logged on the main thread), kept for crash
/// reports. Reads may come from any thread.
/// </summary>
public sealed class LogHistory
{
    private readonly object gate = new();
    private readonly string[] ring;
    private int next;
    private int count;

    internal LogHistory(int capacity)
    {
        ring = new string[Math.Max(1, capacity)];
        EngineLog.MessageLogged += OnMessageLogged;
    }

    public int Capacity => ring.Length;

    /// <summary>The latest <paramref name="max"/> lines, oldest first.</summary>
    public string[] Latest(int max)
    {
        lock (gate)
        {
            var n = Math.Clamp(max, 0, count);
            var result = new string[n];
            for (var i = 0; i < n; i++)
            {
                result[i] = ring[(next - n + i + ring.Length) % ring.Length];
            }

            return result;
        }
    }

    private void OnMessageLogged(string message, string stackTrace, LogType type)
    {
        lock (gate)
        {
            ring[next] = $"[{type}] {message}";
            next = (next + 1) % ring.Length;
            count = Math.Min(count + 1, ring.Length);
        }
    }
}
