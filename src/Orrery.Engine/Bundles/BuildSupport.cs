namespace Orrery.Engine.Bundles;

/// <summary>Set-up for tools that write bundles without running an engine.</summary>
public static class BuildSupport
{
    /// <summary>Installs the managed image codec (PNG and JPEG decode, PNG encode): tools load no native library. Any thread.</summary>
    public static void EnsureImageCodec() => Assets.ManagedImageCodec.Install();
}

/// <summary>Reads what a bundle holds without opening it as an asset bundle (tools, tests). Any thread.</summary>
public static class BundleInspector
{
    /// <summary>The entry paths in file order. Throws <see cref="FormatException"/> when the bytes are not a valid bundle.</summary>
    public static string[] EntryPaths(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var reader = BundleReader.Open(new MemoryStream(bytes, writable: false));
        return reader.Entries.Select(e => e.Path).ToArray();
    }
}
