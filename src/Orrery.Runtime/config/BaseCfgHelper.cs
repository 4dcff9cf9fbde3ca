using System.Globalization;
using Orrery.Engine.Assets;
using Quelt.Updated;

/// <summary>
/// Loads one configuration table from the package on first use and offers lookups by key. A missing or empty table
/// stays empty; bad rows are logged and skipped; the last row of a repeated key wins in lookups. Main thread only.
/// </summary>
public abstract class BaseCfgHelper<T, U> : PureSingleton<T>
    where T : class, new()
    where U : ICfg, new()
{
    public const string PATH = "HostConfig/";

    protected readonly Dictionary<string, U> _dic = new();
    protected readonly List<U> _list = new();

    public int CfgCount => _list.Count;

    /// <summary>Reads the table; each concrete helper calls it from its constructor.</summary>
    public void LoadConfig()
    {
        var name = typeof(U).Name;
        if (InitAssetsLoader.LoadAsset(PATH + name, typeof(TextAsset)) is not TextAsset asset || asset.Bytes.Length == 0)
        {
            return;
        }

        var rows = TableFile.ReadRows(asset.Bytes, out var error);
        if (error is not null)
        {
            Logger.LogErrorFormat("{0}表解析错误：{1}，行数据：{2}", name, error, string.Empty);
        }

        foreach (var text in rows)
        {
            try
            {
                var row = new U();
                row.AutoParse(text.Split('\t'));
                row.Init();
                _list.Add(row);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Logger.LogErrorFormat("{0}表解析错误：{1}，行数据：{2}", name, ex.Message, text);
            }
        }

        AnalysisConfig();
    }

    public virtual void AnalysisConfig()
    {
        foreach (var row in _list)
        {
            _dic[row.GetKey()] = row;
        }

        Init();
    }

    public virtual void Init()
    {
    }

    public U? GetCfg(string? key) => string.IsNullOrEmpty(key) ? default : _dic.GetValueOrDefault(key);

    // Number keys are looked up by their digits on the stack: scripts ask for rows by number every frame (the current
    // language's row for every text), and a key string per lookup was garbage each time.
    public U? GetCfg(int key) => GetCfg((long)key);

    public U? GetCfg(long key)
    {
        Span<char> digits = stackalloc char[20];
        return key.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture) && _dic.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(digits[..n], out var row)
            ? row
            : default;
    }

    public List<U> GetAllCfg() => _list;

    public bool Contains(string? key) => !string.IsNullOrEmpty(key) && _dic.ContainsKey(key);

    public bool Contains(int key)
    {
        Span<char> digits = stackalloc char[11];
        return key.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture) && _dic.GetAlternateLookup<ReadOnlySpan<char>>().ContainsKey(digits[..n]);
    }

    public U GetFirst() => _list[0];

    public U GetLast() => _list[^1];
}
