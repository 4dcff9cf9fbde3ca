using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;

/// <summary>
/// Fills the text graphic on its object from a text id whenever it is enabled, and again in the frame after the
/// player's language changes: from the runtime's language table (<see cref="IsTableText"/>) or from the scripts'
/// <c>CS_GetLanguageText</c>. Main thread only.
/// </summary>
public class LanguageText : UIBehaviour
{
    private int shownLanguage = int.MinValue;

    public string id = string.Empty;

    public bool IsTableText;

    public void Refresh()
    {
        shownLanguage = LanguageCfgHelper.GetCurrentLanguageId();
        var value = IsTableText ? LanguageCfgHelper.Instance.GetText(id) : LuaFunManager.Instance.GetLuaLanguageText(id);
        if (GetComponent<Text>() is { } label)
        {
            label.Content = value;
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
