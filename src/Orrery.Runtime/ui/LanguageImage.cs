using Orrery.Engine.Assets;
using Orrery.Engine.UI.Core;
using Pellow.Loader;

/// <summary>
/// Picks the sprite (on an <see cref="AtlasImage"/>) or the texture (on a raw image) for the current language
/// from <see cref="imageNames"/> whenever it is enabled, and again in the frame after the player's language
/// changes; entry i is the name for language number i + 1. Main thread only.
/// </summary>
public class LanguageImage : UIBehaviour
{
    private int shownLanguage = int.MinValue;

    public string[] imageNames = [];

    /// <summary>
    /// Shows the name of the current language number (the user's "language" setting, or the device language when
    /// it is 0); nothing changes when the list has no name for it.
    /// </summary>
    public void Refresh()
    {
        var n = LanguageCfgHelper.GetCurrentLanguageId();
        shownLanguage = n;
        if (imageNames is null || n - 1 < 0 || n - 1 >= imageNames.Length || string.IsNullOrEmpty(imageNames[n - 1]))
        {
            return;
        }

        var name = imageNames[n - 1];
        if (GetComponent<AtlasImage>() is { } atlasImage)
        {
            atlasImage.spriteName = name;
        }
        else if (GetComponent<RawImage>() is { } raw)
        {
            try
            {
                raw.Texture = AssetsLoader.LoadAsset(name, typeof(Texture2D)) as Texture2D
                    ?? throw new InvalidOperationException("texture not found: " + name);
            }
            catch (Exception ex)
            {
                Logger.LogException(ex);
                raw.Texture = null;
            }
        }
    }

    protected override void OnEnabled() => Refresh();

    protected override void OnUpdate()
    {
        if (LanguageCfgHelper.GetCurrentLanguageId() != shownLanguage)
        {
            Refresh();
        }
    }
}
