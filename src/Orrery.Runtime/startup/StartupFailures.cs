using Orrery.Engine;

namespace Quelt.Updated;

/// <summary>
/// The failures after which the app cannot go on by itself: a box whose button quits (damaged package, fatal cache
/// error, full disk, failed commit, forced update) halts the start-up; a script start that failed is recorded too.
/// The first failure of the run is kept for the player's exit code. Main thread only.
/// </summary>
public static class StartupFailures
{
    public const string MajorExceptionKey = "MajorException";

    private static readonly SessionLocal<string?> failureSlot = new();

    /// <summary>The first failure of this run, or null.</summary>
    public static string? Failure { get => failureSlot.Value; private set => failureSlot.Value = value; }

    private static readonly SessionLocal<bool> haltedSlot = new();

    /// <summary>A box that quits was shown: the start-up must not go on to the scripts' "StartGame".</summary>
    public static bool Halted { get => haltedSlot.Value; private set => haltedSlot.Value = value; }

    private static readonly SessionLocal<Action<string>?> failedSlot = new();

    /// <summary>Raised with the reason of every failure (the headless player quits at once on it).</summary>
    public static event Action<string>? Failed
    {
        add => failedSlot.Value += value;
        remove => failedSlot.Value -= value;
    }

    /// <summary>The fatal cache error: logs, sets the preference flag (saved at once) and shows the box that quits.</summary>
    public static void MajorException(string title) => CS.LuaUtil.MajorException(title);

    /// <summary>Shows a box whose button runs <paramref name="confirm"/> (which quits) and halts the start-up.</summary>
    public static void ShowFatalBox(string title, string content, string button, string reason, Action confirm)
    {
        Halted = true;
        MsgBoxLogic.ShowPanel(title, content, button, confirm);
        Report(reason);
    }

    /// <summary>The box of a full disk: "not_enough_disk_space", quitting on its button.</summary>
    public static void ShowDiskFullBox(string reason) =>
        ShowFatalBox("major_exception_title", "not_enough_disk_space", "ui_confirm", reason, Application.Quit);

    /// <summary>Records a failure that does not stop the start-up by itself (a script start that failed).</summary>
    public static void Report(string reason)
    {
        Failure ??= reason;
        failedSlot.Value?.Invoke(reason);
    }
}
