namespace Orrery.Lua;

/// <summary>
/// How one C# type is bound for scripts. <see cref="Members"/> null binds every public member; otherwise exactly
/// the names given (methods with all their overloads, properties, fields, events, nested types, "New" for the
/// constructors). A name may carry the suffix " (read-only)", which is the same as listing it in <see cref="ReadOnly"/>.
/// </summary>
public sealed record LuaClass(Type Type)
{
    public const string ReadOnlySuffix = " (read-only)";

    /// <summary>The dotted path of the class table; by default the namespace path, or a flattened name for closed generics.</summary>
    public string? ScriptName { get; init; }

    public IReadOnlyCollection<string>? Members { get; init; }

    public IReadOnlyCollection<string>? ReadOnly { get; init; }

    /// <summary>Bind public constructors as <c>New</c> (also callable as <c>Class(...)</c>) even when the member list omits "New".</summary>
    public bool Constructors { get; init; } = true;

    public static LuaClass Of<T>(string? scriptName = null, params string[] members) =>
        new(typeof(T)) { ScriptName = scriptName, Members = members.Length == 0 ? null : members };

    /// <summary>The same binding restricted to <paramref name="members"/>.</summary>
    public LuaClass WithMembers(params string[] members) => this with { Members = members };
}
