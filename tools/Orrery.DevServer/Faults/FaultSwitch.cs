namespace Orrery.DevServer.Faults;

/// <summary>
/// The fault mode of one service, switched between requests by tests. Thread-safe: the
/// control endpoint sets it while request and connection threads take it.
/// </summary>
internal sealed class FaultSwitch(string service, IReadOnlyDictionary<string, string[]> modes)
{
    private readonly Lock gate = new();
    private FaultSetting? current;
    private int remaining;

    public string Service => service;

    /// <summary>Mode names and the settings each accepts (besides "times").</summary>
    public IReadOnlyDictionary<string, string[]> Modes => modes;

    public FaultSetting? Current
    {
        get
        {
            lock (gate)
            {
                return current;
            }
        }
    }

    /// <summary>Sets a fault, or clears it with null or the mode "none".</summary>
    /// <exception cref="FormatException">Unknown mode or setting, or a bad value.</exception>
    public void Set(FaultSetting? setting)
    {
        if (setting is not null && setting.Mode == "none")
        {
            setting = null;
        }
        if (setting is not null)
        {
            if (!modes.TryGetValue(setting.Mode, out var allowed))
            {
                throw new FormatException($"unknown {service} fault mode '{setting.Mode}' (known: {string.Join(", ", modes.Keys)})");
            }
            var unknown = setting.Settings.Keys.FirstOrDefault(k => k != "times" && !allowed.Contains(k));
            if (unknown is not null)
            {
                throw new FormatException($"{service} fault '{setting.Mode}' has no setting '{unknown}' (settings: {string.Join(", ", allowed.Append("times"))})");
            }
            foreach (var key in setting.Settings.Keys.Where(k => k != "path"))
            {
                _ = setting.GetInt(key, 0);
            }
            _ = setting.Times;
        }
        lock (gate)
        {
            current = setting;
            remaining = setting?.Times ?? 0;
        }
    }

    /// <summary>The current fault if it applies, using up one of its "times".</summary>
    public FaultSetting? Take(Func<FaultSetting, bool>? applies = null)
    {
        lock (gate)
        {
            if (current is null || (applies is not null && !applies(current)))
            {
                return null;
            }
            var taken = current;
            if (taken.Times > 0 && --remaining == 0)
            {
                current = null;
            }
            return taken;
        }
    }

    /// <summary>Whether the current fault has the given mode, without using it up.</summary>
    public FaultSetting? Peek(string mode)
    {
        lock (gate)
        {
            return current?.Mode == mode ? current : null;
        }
    }
}
