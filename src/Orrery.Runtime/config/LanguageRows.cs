using System.Globalization;

/// <summary>A supported language: id, display name and the text-table cell that holds its texts.</summary>
public sealed class LanguageTypeCfg : ICfg
{
    public int id;
    public string description = string.Empty;
    public string code = string.Empty;

    public string GetKey() => id.ToString(CultureInfo.InvariantCulture);

    public void Init()
    {
    }

    public void AutoParse(string[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        id = TableToType.ToInt(source[0]);
        description = source[1];
        code = source[2];
    }
}

/// <summary>The language id used for a device language (by the engine's name of the language).</summary>
public sealed class SystemLanguageCfg : ICfg
{
    public string language = string.Empty;
    public int type;

    public string GetKey() => language;

    public void Init()
    {
    }

    public void AutoParse(string[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        language = source[0];
        type = TableToType.ToInt(source[1]);
    }
}

/// <summary>A distribution channel with its languages and download size thresholds.</summary>
public sealed class ChannelCfg : ICfg
{
    public int id;
    public string name = string.Empty;
    public int defaultLanguage;
    public bool chooseLanguage;
    public List<int> languageList = new();
    public List<float> dataDownSize = new();
    public List<float> wifiDownSize = new();

    public string GetKey() => id.ToString(CultureInfo.InvariantCulture);

    public void Init()
    {
    }

    public void AutoParse(string[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        id = TableToType.ToInt(source[0]);
        name = source[1];
        defaultLanguage = TableToType.ToInt(source[2]);
        chooseLanguage = TableToType.ToBool(source[3]);
        languageList = TableToType.ToListInt(source[4]);
        dataDownSize = TableToType.ToListFloat(source[5]);
        wifiDownSize = TableToType.ToListFloat(source[6]);
    }
}

/// <summary>An activity's open and end times; the runtime has no helper for it.</summary>
public sealed class ChampionshipsActivityCfg : ICfg
{
    public int ID;
    public int OpenActiveTime;
    public int EndActiveTime;

    public string GetKey() => ID.ToString(CultureInfo.InvariantCulture);

    public void Init()
    {
    }

    public void AutoParse(string[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ID = TableToType.ToInt(source[0]);
        OpenActiveTime = TableToType.ToInt(source[1]);
        EndActiveTime = TableToType.ToInt(source[2]);
    }
}
