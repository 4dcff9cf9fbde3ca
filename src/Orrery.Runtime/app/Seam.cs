/// <summary>
/// What a lower folder of the runtime needs from a higher one (a message box of the start-up chain, a script call),
/// handed down by the entry component when it is created (<c>Main.InstallSeams</c>). Reading one that nobody
/// installed throws, naming it, so a missing wire shows at its first use instead of doing nothing. The current session
/// keeps what is installed: a new session starts with none. Any thread reads; the main thread installs.
/// </summary>
public sealed class Seam<T>
    where T : Delegate
{
    private readonly string name;
    private readonly SessionLocal<T?> installed = new();

    public Seam(string name) => this.name = name;

    /// <summary>The installed delegate; throws <see cref="InvalidOperationException"/> while none is.</summary>
    public T Call => installed.Value ?? throw new InvalidOperationException(name + " is not installed: the entry component (Main) installs it when it is created");

    public bool IsInstalled => installed.Value is not null;

    public void Install(T value) => installed.Value = value ?? throw new ArgumentNullException(nameof(value));

    public override string ToString() => name;
}
