using System.Text;

namespace Orrery.Engine.Tweens;

/// <summary>
/// Types a text out character by character: at progress p the first p × (visible characters) of the end text show.
/// With rich text, markup tags ("&lt;b&gt;", "&lt;color=#f00&gt;", "&lt;quad .../&gt;") are not counted as characters,
/// are written whole, and the tags still open are closed after the typed part so the markup stays valid. Letters are
/// never scrambled. The text the target had before is replaced. Main thread only.
/// </summary>
public sealed class TextTween : Tween
{
    private readonly Action<string> setter;
    private readonly string end;
    private readonly bool richText;
    private readonly List<(int Offset, int Length, bool IsTag)> pieces = new();
    private int visibleCount;
    private int shown = -1;

    public TextTween(object? target, Action<string> setter, string endValue, float duration, bool richText)
        : base(target, duration)
    {
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        end = endValue ?? string.Empty;
        this.richText = richText;
        SetEase(Ease.Linear);
    }

    protected override void Begin()
    {
        pieces.Clear();
        visibleCount = 0;
        var i = 0;
        while (i < end.Length)
        {
            if (richText && end[i] == '<' && TagLength(end, i) is var tag and > 0)
            {
                pieces.Add((i, tag, true));
                i += tag;
                continue;
            }

            var length = char.IsHighSurrogate(end[i]) && i + 1 < end.Length ? 2 : 1;
            pieces.Add((i, length, false));
            visibleCount++;
            i += length;
        }

        shown = -1;
    }

    protected override void Evaluate(float progress)
    {
        var count = progress >= 1f ? visibleCount : (int)MathF.Floor(Math.Clamp(progress, 0f, 1f) * visibleCount);
        if (count == shown)
        {
            return;
        }

        shown = count;
        setter(count == visibleCount ? end : Prefix(count));
    }

    /// <summary>The text with the first <paramref name="count"/> visible characters, open tags closed.</summary>
    internal string Prefix(int count)
    {
        var sb = new StringBuilder();
        var open = new List<string>();
        var written = 0;
        foreach (var (offset, length, isTag) in pieces)
        {
            if (!isTag)
            {
                if (written == count)
                {
                    break;
                }

                sb.Append(end, offset, length);
                written++;
                continue;
            }

            sb.Append(end, offset, length);
            var tag = end.AsSpan(offset + 1, length - 2);
            if (tag.Length > 0 && tag[0] == '/')
            {
                var name = tag[1..].ToString();
                var at = open.FindLastIndex(n => n == name);
                if (at >= 0)
                {
                    open.RemoveAt(at);
                }
            }
            else if (tag.Length > 0 && tag[^1] != '/')
            {
                var nameEnd = tag.IndexOfAny('=', ' ');
                open.Add((nameEnd < 0 ? tag : tag[..nameEnd]).ToString());
            }
        }

        for (var i = open.Count - 1; i >= 0; i--)
        {
            sb.Append("</").Append(open[i]).Append('>');
        }

        return sb.ToString();
    }

    private static int TagLength(string text, int start)
    {
        var close = text.IndexOf('>', start + 1);
        if (close < 0 || close == start + 1)
        {
            return 0;
        }

        var inner = text.AsSpan(start + 1, close - start - 1);
        var name = inner[0] == '/' ? inner[1..] : inner;
        var nameEnd = name.IndexOfAny('=', ' ', '/');
        var bare = (nameEnd < 0 ? name : name[..nameEnd]).ToString();
        return bare is "b" or "i" or "color" or "size" or "quad" or "material" ? close - start + 1 : 0;
    }
}
