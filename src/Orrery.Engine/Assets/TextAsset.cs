using System.Text;

namespace Orrery.Engine.Assets;

/// <summary>Raw bytes shipped as an asset; <see cref="Text"/> reads them as UTF-8. Main thread only.</summary>
public sealed class TextAsset : EngineObject
{
    private string? text;

    public TextAsset(byte[] bytes, string name = "")
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
    }

    public byte[] Bytes { get; }

    public string Text => text ??= new UTF8Encoding(false).GetString(Bytes);
}
