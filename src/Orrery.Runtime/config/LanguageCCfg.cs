/// <summary>A row of the runtime's text table: an id and its text in each language (cells named by language code).</summary>
public sealed class LanguageCCfg : ICfg
{
    public string id = string.Empty;
    public string zh_cn = string.Empty;
    public string zh_hk = string.Empty;
    public string en_us = string.Empty;
    public string de = string.Empty;
    public string fr = string.Empty;
    public string es = string.Empty;
    public string pt_br = string.Empty;
    public string ru = string.Empty;
    public string it = string.Empty;
    public string nl = string.Empty;
    public string jp = string.Empty;
    public string kr = string.Empty;
    public string ar_ar = string.Empty;

    public string GetKey() => id;

    public void Init()
    {
    }

    public void AutoParse(string[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        id = source[0];
        zh_cn = source[1];
        zh_hk = source[2];
        en_us = source[3];
        de = source[4];
        fr = source[5];
        es = source[6];
        pt_br = source[7];
        ru = source[8];
        it = source[9];
        nl = source[10];
        jp = source[11];
        kr = source[12];
        ar_ar = source[13];
    }

    /// <summary>The text of the cell named <paramref name="code"/>, or null when no cell has that name.</summary>
    public string? GetText(string? code) => code switch
    {
        "zh_cn" => zh_cn,
        "zh_hk" => zh_hk,
        "en_us" => en_us,
        "de" => de,
        "fr" => fr,
        "es" => es,
        "pt_br" => pt_br,
        "ru" => ru,
        "it" => it,
        "nl" => nl,
        "jp" => jp,
        "kr" => kr,
        "ar_ar" => ar_ar,
        _ => null,
    };
}
