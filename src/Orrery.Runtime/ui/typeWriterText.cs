using Orrery.Engine;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;

/// <summary>
/// A type-writer effect on a text: after <see cref="StartTweenString"/> the text's characters appear one by one
/// at <see cref="charsPerSecond"/> (hidden quads are collapsed, so the layout does not move), and
/// <see cref="StopTweenString"/> shows the whole text at once. Counts real time, so a paused game still types.
/// Main thread only.
/// </summary>
public class typeWriterText : BaseMeshEffect
{
    private bool typing;
    private double startTime;
    private int shownQuads = int.MaxValue;

    public float charsPerSecond = 20;

    /// <summary>Called once when the whole text is shown (also after <see cref="StopTweenString"/>).</summary>
    public Action? onFinish;

    public bool IsTyping => typing;

    public void StartTweenString()
    {
        typing = true;
        startTime = Time.RealtimeSinceStartup;
        shownQuads = 0;
        GetComponent<Graphic>()?.SetVerticesDirty();
    }

    public void StopTweenString()
    {
        var wasTyping = typing;
        typing = false;
        shownQuads = int.MaxValue;
        GetComponent<Graphic>()?.SetVerticesDirty();
        if (wasTyping)
        {
            onFinish?.Invoke();
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || shownQuads == int.MaxValue)
        {
            return;
        }

        for (var q = shownQuads; (q * 4) + 3 < vh.CurrentVertCount; q++)
        {
            for (var i = q * 4; i < (q * 4) + 4; i++)
            {
                var v = vh.GetVertex(i);
                v.Position = vh.GetVertex(q * 4).Position;
                vh.SetUIVertex(v, i);
            }
        }
    }

    protected override void OnUpdate()
    {
        if (!typing || GetComponent<Text>() is not { } text)
        {
            return;
        }

        var due = (int)((Time.RealtimeSinceStartup - startTime) * charsPerSecond);
        if (due >= text.CachedTextGenerator.QuadCount && text.CachedTextGenerator.QuadCount > 0)
        {
            StopTweenString();
            return;
        }

        if (due != shownQuads)
        {
            shownQuads = due;
            text.SetVerticesDirty();
        }
    }
}
