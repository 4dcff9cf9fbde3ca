/*
 * Checks how ObbMain turns the text messages it receives about the expansion download into a bar,
 * labels and a message box. Both tests build the canvas by hand, add ObbMain and call
 * ObbFileReadyDwonloader before sending one message, then read the widgets by their scene paths.
 */
using Orrery.Engine;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

public sealed class ObbMainTests
{
    /// <summary>
    /// Returns the new child so that calls can be nested to build a path, as for frame/bg/content
    /// below.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, params Type[] components)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        foreach (var type in components)
        {
            child.AddComponent(type);
        }

        return child;
    }

    /// <summary>The bootstrap scene's two inactive panels with the child paths the expansion check looks for.</summary>
    private static void BuildCanvas()
    {
        var canvas = new SceneObject("Canvas");
        var loading = Child(canvas, "loadingPanel");
        var bar = Child(loading, "ProBar");
        Child(bar, "front", typeof(Image));
        Child(bar, "progressLabel", typeof(Text));
        Child(loading, "tipsLabel", typeof(Text));
        Child(loading, "downloadLabel", typeof(Text));
        // Both panels start hidden, so ObbMain has to open them itself before their contents can
        // be seen.
        loading.SetActive(false);
        var box = Child(canvas, "msgboxPanel");
        var frame = Child(box, "frame");
        Child(Child(frame, "bg"), "content", typeof(Text));
        Child(frame, "Button", typeof(Image), typeof(Button));
        box.SetActive(false);
    }

    [Fact]
    public void DownloadObbProgress_HalfOf100MegabytesAt512K_HalfBarAndTexts()
    {
        using var rt = new RuntimeHost();
        BuildCanvas();
        var obb = new SceneObject("ObbMain").AddComponent<ObbMain>();
        obb.ObbFileReadyDwonloader();

        // The fields are total bytes, bytes done and speed in KB: 104857600 is 100 MB, 52428800 is
        // half of it, and 512 KB/s is shown as 0.50MB/s.
        obb.DownloadObbProgress("104857600_52428800_512");

        Assert.Equal(0.5f, SceneObject.Find("Canvas/loadingPanel/ProBar/front")!.GetComponent<Image>()!.FillAmount);
        Assert.Equal("50.00%", SceneObject.Find("Canvas/loadingPanel/ProBar/progressLabel")!.GetComponent<Text>()!.Content);
        Assert.Equal("This download is 100.00MB, the speed is 0.50MB/s", SceneObject.Find("Canvas/loadingPanel/downloadLabel")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void OnDownloadStateChanged_StorageUnavailable_FailureBoxWhoseButtonQuits()
    {
        using var rt = new RuntimeHost();
        BuildCanvas();
        var obb = new SceneObject("ObbMain").AddComponent<ObbMain>();
        obb.ObbFileReadyDwonloader();

        obb.OnDownloadStateChanged("14");

        // One message must appear in two places, the box and the tips label of the loading panel.
        const string Expected = "Download paused because the external storage is unavailable";
        Assert.Equal(Expected, SceneObject.Find("Canvas/msgboxPanel/frame/bg/content")!.GetComponent<Text>()!.Content);
        Assert.Equal(Expected, SceneObject.Find("Canvas/loadingPanel/tipsLabel")!.GetComponent<Text>()!.Content);
        SceneObject.Find("Canvas/msgboxPanel/frame/Button")!.GetComponent<Button>()!.OnClick.Invoke();
        // Either sign of quitting is accepted, the application's flag or the engine having quit.
        Assert.True(Application.IsQuitting || rt.Host.Engine.HasQuit);
        // Pressing the button hides the box without destroying it, so the lookup has to include
        // inactive objects.
        Assert.False(SceneObject.FindIncludingInactive("Canvas/msgboxPanel")!.ActiveSelf);
    }
}
