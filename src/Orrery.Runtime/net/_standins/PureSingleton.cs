// Stand-in until the real class lands; delete this file then.

/// <summary>A lazily created process-wide instance of a plain class.</summary>
public class PureSingleton<T>
    where T : new()
{
    private static T? _instance;

    public static T Instance
    {
        get => _instance ??= new T();
        set => _instance = value;
    }
}
