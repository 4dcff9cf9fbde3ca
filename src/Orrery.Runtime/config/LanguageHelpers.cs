using Orrery.Engine;
using Quelt.LocalCache;

/// <summary>The runtime's texts in the player's language. Main thread only.</summary>
public sealed class LanguageCfgHelper : BaseCfgHelper<LanguageCfgHelper, LanguageCCfg>
{
    /// <summary>The language id used when a device language has no row.</summary>
    public const int DefaultLanguageId = 3;

    public LanguageCfgHelper()
    {
        LoadConfig();
    }

    /// <summary>
    /// The current language id: the user setting "language" when it is not 0, otherwise the device language's id.
    /// </summary>
    public static int GetCurrentLanguageId()
    {
        var chosen = CSUserSettings.Instance.GetInt(nameof(ESettingType.language), 0);
        return chosen != 0 ? chosen : SystemLanguageCfgHelper.Instance.GetLanguage();
    }

    /// <summary>
    /// The text of <paramref name="key"/> in the current language with "{i}" filled from <paramref name="args"/>; the key
    /// itself when the table has no such row. A language without a row, or whose code names no cell, shows the English text.
    /// </summary>
    public string GetText(string key, params object?[]? args)
    {
        var row = GetCfg(key);
        if (row is null)
        {
            return key;
        }

        var code = LanguageTypeCfgHelper.Instance.GetCfg(GetCurrentLanguageId())?.code;
        var text = row.GetText(code) ?? row.en_us;
        return CS.StringUtil.ToFormat(text, args) ?? string.Empty;
    }
}

/// <summary>The supported languages.</summary>
public sealed class LanguageTypeCfgHelper : BaseCfgHelper<LanguageTypeCfgHelper, LanguageTypeCfg>
{
    public LanguageTypeCfgHelper()
    {
        LoadConfig();
    }
}

/// <summary>The device-language mapping.</summary>
public sealed class SystemLanguageCfgHelper : BaseCfgHelper<SystemLanguageCfgHelper, SystemLanguageCfg>
{
    public SystemLanguageCfgHelper()
    {
        LoadConfig();
    }

    private SystemLanguage? lookedUp;
    private int lookedUpId;

    /// <summary>The language id of the device language; 3 when the table has no row for it.</summary>
    /// <remarks>Asked for every text while the player has chosen no language: the row is looked up again only when the device language changes.</remarks>
    public int GetLanguage()
    {
        var language = Application.SystemLanguage;
        if (lookedUp != language)
        {
            lookedUpId = GetCfg(language.ToString())?.type ?? LanguageCfgHelper.DefaultLanguageId;
            lookedUp = language;
        }

        return lookedUpId;
    }
}

/// <summary>The distribution channels.</summary>
public sealed class ChannelCfgHelper : BaseCfgHelper<ChannelCfgHelper, ChannelCfg>
{
    public ChannelCfgHelper()
    {
        LoadConfig();
    }
}
