/// <summary>A row of a configuration table.</summary>
public interface ICfg
{
    /// <summary>The row's key.</summary>
    string GetKey();

    /// <summary>Called once after the row was parsed.</summary>
    void Init();

    /// <summary>Fills the row from its cells; a bad cell or too few cells raise.</summary>
    void AutoParse(string[] source);
}

/// <summary>A value stored inside one cell, filled from the cell's comma-separated parts.</summary>
public interface ICfgObject
{
    void AutoParse(string[] source);
}

/// <summary>A key and a value in one cell ("key,value").</summary>
public sealed class KeyValue : ICfgObject
{
    public string key = string.Empty;
    public string value = string.Empty;

    public KeyValue()
    {
    }

    public KeyValue(string key, string value)
    {
        this.key = key;
        this.value = value;
    }

    public void AutoParse(string[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        key = source[0];
        value = source[1];
    }

    public override string ToString() => key + "," + value;
}
