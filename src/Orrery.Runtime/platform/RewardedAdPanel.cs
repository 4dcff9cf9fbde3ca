using System.Globalization;
using Orrery.Engine;
using Orrery.Engine.Gui;

namespace Quelt.ADS;

/// <summary>
/// A rewarded ad in the window: a full-window panel counting down its seconds (on unscaled time, so a paused game
/// still plays it). Watching to the end earns the reward and closes it; "Close" before the end closes it without;
/// a click on the ad is reported. Main thread only.
/// </summary>
public sealed class RewardedAdPanel : GuiBehaviour
{
    private AdInfo? info;
    private DesktopMediation? sdk;
    private float elapsed;
    private bool done;

    public float Remaining => info is null ? 0 : Math.Max(0, info.DurationSeconds - elapsed);

    internal void Begin(AdInfo ad, DesktopMediation owner)
    {
        info = ad;
        sdk = owner;
    }

    /// <summary>Closes the ad now; the reward only if it has played to the end.</summary>
    public void Close() => Finish(rewarded: Remaining <= 0);

    /// <summary>The player clicked the ad.</summary>
    public void Click()
    {
        if (info is not null && !done)
        {
            sdk?.OnPanelClicked(info);
        }
    }

    protected override void OnUpdate()
    {
        if (info is null || done)
        {
            return;
        }

        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= info.DurationSeconds)
        {
            Finish(rewarded: true);
        }
    }

    protected override void DrawGui()
    {
        if (info is null || done)
        {
            return;
        }

        var width = OrreryEngine.Current.Device.Width;
        var height = OrreryEngine.Current.Device.Height;
        var back = new GuiStyle { BackgroundColor = new Color(0.02f, 0.03f, 0.08f, 0.92f), TextColor = Color.White, FontSize = 28, Alignment = Orrery.Engine.UI.Layout.TextAnchor.MiddleCenter };
        Gui.Label(new Rect(0, 0, width, height), "AD  ·  " + info.NetworkName + "\n" + Math.Ceiling(Remaining).ToString(CultureInfo.InvariantCulture) + " s", back);
        if (Gui.Button(new Rect((width - 220) / 2f, height * 0.7f, 220, 48), "Learn more"))
        {
            Click();
        }

        if (Gui.Button(new Rect(width - 130, 20, 110, 40), "Close"))
        {
            Close();
        }
    }

    private void Finish(bool rewarded)
    {
        if (done || info is null)
        {
            return;
        }

        done = true;
        sdk?.OnPanelFinished(info, rewarded);
        Destroy(SceneObject);
    }
}
