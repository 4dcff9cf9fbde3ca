/// <summary>
/// The one log line of a feature that waits for an engine piece (tweens, shaders, render textures, cameras): the
/// member exists so scripts and scenes find it, and says plainly that it does nothing yet.
/// </summary>
internal static class NotAvailableYet
{
    public static void Log(string feature, string enginePiece) =>
        Logger.LogWarning(feature + " is not available yet: the engine has no " + enginePiece + "; the call does nothing.");
}
