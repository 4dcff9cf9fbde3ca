using System.Reflection;

namespace Orrery.Engine.Animation;

/// <summary>
/// One animated member of one animator: the child path, the component type name and the member, resolved to a live
/// component and a reflected setter the first time it is used and kept after that (again only when the component was
/// destroyed). A target that cannot be found is reported once and skipped. Main thread only.
/// </summary>
internal sealed class TrackBinding
{
    private readonly Animator animator;
    private Component? component;
    private MemberInfo? outer;
    private MemberInfo? inner;
    private bool failed;

    public TrackBinding(Animator animator, string path, string componentName, string member, bool isSprite)
    {
        this.animator = animator;
        Path = path ?? string.Empty;
        ComponentName = componentName ?? string.Empty;
        Member = member ?? string.Empty;
        IsSprite = isSprite;
    }

    public string Path { get; }

    public string ComponentName { get; }

    public string Member { get; }

    public bool IsSprite { get; }

    public static string Key(string path, string component, string member, bool sprite) => $"{(sprite ? 's' : 'f')}|{path}|{component}|{member}";

    public void SetFloat(float value)
    {
        if (!Resolve())
        {
            return;
        }

        try
        {
            if (inner is null)
            {
                Write(outer!, component!, ConvertNumber(value, MemberType(outer!)));
                return;
            }

            var boxed = Read(outer!, component!);
            if (boxed is null)
            {
                return;
            }

            Write(inner, boxed, ConvertNumber(value, MemberType(inner)));
            Write(outer!, component!, boxed);
        }
        catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or InvalidCastException)
        {
            Fail($"setting it failed: {(ex.InnerException ?? ex).Message}");
        }
    }

    public void SetObject(object? value)
    {
        if (!Resolve())
        {
            return;
        }

        try
        {
            if (!ReferenceEquals(Read(outer!, component!), value))
            {
                Write(outer!, component!, value);
            }
        }
        catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or InvalidCastException)
        {
            Fail($"setting it failed: {(ex.InnerException ?? ex).Message}");
        }
    }

    private bool Resolve()
    {
        if (failed)
        {
            return false;
        }

        if (component is not null && EngineObject.IsAlive(component))
        {
            return true;
        }

        component = null;
        var target = Path.Length == 0 ? animator.Transform : animator.Transform.Find(Path);
        if (target is null)
        {
            return Fail("no such child");
        }

        Component? found = null;
        foreach (var c in target.SceneObject.Components)
        {
            if (!c.IsDestroyed && Matches(c.GetType(), ComponentName))
            {
                found = c;
                break;
            }
        }

        if (found is null)
        {
            return Fail("no such component");
        }

        var dot = Member.IndexOf('.', StringComparison.Ordinal);
        var outerName = dot < 0 ? Member : Member[..dot];
        outer = FindMember(found.GetType(), outerName);
        if (outer is null)
        {
            return Fail("no such writable member");
        }

        inner = null;
        if (dot >= 0)
        {
            var outerType = MemberType(outer);
            inner = outerType.IsValueType ? FindMember(outerType, Member[(dot + 1)..]) : null;
            if (inner is null)
            {
                return Fail("no such part of the member");
            }
        }

        var valueType = MemberType(inner ?? outer);
        var fits = IsSprite ? valueType.IsAssignableFrom(typeof(Assets.Sprite)) : IsNumber(valueType);
        if (!fits)
        {
            return Fail(IsSprite ? "the member does not take a sprite" : "the member is not a number");
        }

        component = found;
        return true;
    }

    private bool Fail(string why)
    {
        failed = true;
        EngineLog.Warning($"Animator on \"{animator.SceneObject.Name}\": cannot animate {ComponentName}.{Member} at \"{Path}\": {why}.");
        return false;
    }

    private static bool Matches(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.Name == name || t.FullName == name)
            {
                return true;
            }
        }

        return false;
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        var property = type.GetProperty(name, flags);
        if (property is { CanRead: true, CanWrite: true } && property.GetIndexParameters().Length == 0 && property.SetMethod!.IsPublic)
        {
            return property;
        }

        var field = type.GetField(name, flags);
        return field is { IsInitOnly: false, IsLiteral: false } ? field : null;
    }

    private static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    private static object? Read(MemberInfo m, object target) => m is PropertyInfo p ? p.GetValue(target) : ((FieldInfo)m).GetValue(target);

    private static void Write(MemberInfo m, object target, object? value)
    {
        if (m is PropertyInfo p)
        {
            p.SetValue(target, value);
        }
        else
        {
            ((FieldInfo)m).SetValue(target, value);
        }
    }

    private static bool IsNumber(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(bool) || t == typeof(long);

    private static object ConvertNumber(float value, Type t) =>
        t == typeof(float) ? value
        : t == typeof(double) ? (double)value
        : t == typeof(int) ? (int)MathF.Round(value)
        : t == typeof(long) ? (long)MathF.Round(value)
        : (object)(value > 0.5f);
}
