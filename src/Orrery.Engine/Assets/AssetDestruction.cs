namespace Orrery.Engine.Assets;

/// <summary>Destroys assets now, also when no engine is running (a build tool, a test without a host).</summary>
internal static class AssetDestruction
{
    public static void Destroy(EngineObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return;
        }

        if (OrreryEngine.HasCurrent)
        {
            EngineObject.DestroyImmediate(obj);
            return;
        }

        obj.IsDestroyed = true;
        obj.InvokeObjectDestroyed();
    }
}
