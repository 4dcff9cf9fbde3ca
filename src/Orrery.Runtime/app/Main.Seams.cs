using CS;
using Pellow.TinyNet;
using Quelt.LocalCache;
using Quelt.Updated;

// The entry component hands the lower folders what they need from above. Every seam they read is installed here,
// before anything of the start-up runs, so a lower folder never names the start-up chain, the scripts or Main.
public partial class Main
{
    /// <summary>Installs every seam of the lower folders; the entry component does it when it is created. Main thread only.</summary>
    internal static void InstallSeams()
    {
        TaskHost.EntrySource.Install(() => Instance);
        CSPacketSettings.Running.Install(() => Instance?.packetSettings);
        PathRule.ResServerUrlSource.Install(() => AppConfig.Instance.GetResServerUrl());
        PathRule.PacketModelSource.Install(() => Instance?.packetSettings?.GetString("packetModel", string.Empty) ?? string.Empty);
        HttpDownload.DiskFullBox.Install(StartupFailures.ShowDiskFullBox);
        HeartBeat.ScriptCall.Install(name => LuaFunManager.Instance.CallLuaFunction(name));
    }
}
