/// <summary>A lazily created instance of a plain class, one per runtime session. Main thread only.</summary>
public abstract class PureSingleton<T>
    where T : class, new()
{
    private static readonly SessionLocal<T?> instanceSlot = new();
    private static T? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    /// <summary>The instance, created with the parameterless constructor on first read; writing null makes the next read create a fresh one.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static T Instance
    {
        get => _instance ??= new T();
        set => _instance = value;
    }
}
