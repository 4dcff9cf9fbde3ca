/*
 * Boots a runtime package end to end in a headless engine. The test writes a minimal package to a
 * temporary folder, lets PackageInfo classify it, then registers the runtime mode and loads the
 * bootstrap scene that PackageInfo named. From there the engine is stepped until the bootstrap
 * scene has brought up the scene called main with its entry component.
 */
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Orrery.Engine.Scenes;
using Quelt.Updated;

namespace Orrery.Player.Tests;

public sealed class RuntimeModeTests
{
    [Fact]
    public void Runtime_PackageWithPacketSettings_StartsInBootstrapWhichLoadsMainWithTheEntryComponent()
    {
        var root = Directory.CreateTempSubdirectory("orrery-runtime-mode-").FullName;
        var package = Path.Combine(root, "package");
        Directory.CreateDirectory(Path.Combine(package, "scenes"));
        File.WriteAllText(Path.Combine(package, "scenes", "buildlist.json"), "[]");
        File.WriteAllText(Path.Combine(package, "packetconfig.json"), """{"packetModel":"none"}""");

        var (info, error) = PackageInfo.Read(package);
        Assert.Null(error);
        Assert.True(info!.IsRuntimePackage);
        Assert.Equal("bootstrap", info.BootstrapScene);

        using (var host = new HeadlessHost(new EngineOptions { PackagePath = package, DataPath = Path.Combine(root, "data") }))
        {
            RuntimeMode.Register();
            Assert.True(SceneManager.LoadScene(info.BootstrapScene));
            Assert.NotNull(SceneObject.Find("ObbMain")!.GetComponent<ObbMain>());
            Assert.NotNull(SceneObject.FindIncludingInactive("Canvas/loadingPanel"));
            Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == "main", 10));
            Assert.NotNull(Main.Instance);
            // Ends file logging while the engine is still up, before the folder tree is deleted
            // below.
            Logger.OnApplicationQuit();
        }

        Directory.Delete(root, true);
    }
}
