/*
 * Compiles delegates that write one named member of an object, so the reflection work is done once
 * in Build and later writes run compiled code. Build finds the member and an optional part after a
 * dot, then takes one of two shapes: sprite members get GetObject and SetObject, number members
 * get SetFloat. On failure Error is set and all three delegates stay null, so callers check Error
 * before using them.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Orrery.Engine.Animation;

/// <summary>
/// Compiled access to one animatable member of a component type: "Alpha", or "LocalPosition.X" for one part of a
/// struct member (read, change the part, write back). Built once per type and member. Any thread.
/// </summary>
internal sealed class MemberAccessor
{
    private MemberAccessor(string? error) => Error = error;

    /// <summary>Why the member cannot be animated, or null.</summary>
    public string? Error { get; }

    public Action<object, float>? SetFloat { get; private init; }

    public Func<object, object?>? GetObject { get; private init; }

    public Action<object, object?>? SetObject { get; private init; }

    public static MemberAccessor Build(Type type, string member, bool sprite)
    {
        // Only the first dot splits the name: "LocalPosition.X" gives the outer member
        // "LocalPosition" and the part "X".
        var dot = member.IndexOf('.', StringComparison.Ordinal);
        var outer = FindMember(type, dot < 0 ? member : member[..dot]);
        if (outer is null)
        {
            return new MemberAccessor("no such writable member");
        }

        MemberInfo? inner = null;
        if (dot >= 0)
        {
            var outerType = MemberType(outer);
            // A part is looked up only in value types; a dotted name through a class-typed member
            // ends in the error below.
            inner = outerType.IsValueType ? FindMember(outerType, member[(dot + 1)..]) : null;
            if (inner is null)
            {
                return new MemberAccessor("no such part of the member");
            }
        }

        var valueType = MemberType(inner ?? outer);
        var target = Expression.Parameter(typeof(object), "target");
        var typed = Expression.Convert(target, type);
        if (sprite)
        {
            // The member may be declared as Sprite or as a type a Sprite can be assigned to, but
            // not as a part of a struct.
            if (inner is not null || !valueType.IsAssignableFrom(typeof(Assets.Sprite)))
            {
                return new MemberAccessor("the member does not take a sprite");
            }

            var value = Expression.Parameter(typeof(object), "value");
            var access = Expression.MakeMemberAccess(typed, outer);
            return new MemberAccessor(null)
            {
                GetObject = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile(),
                SetObject = Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, valueType)), target, value).Compile(),
            };
        }

        var number = Expression.Parameter(typeof(float), "number");
        var converted = ConvertNumber(number, valueType);
        if (converted is null)
        {
            return new MemberAccessor("the member is not a number");
        }

        Expression body;
        if (inner is null)
        {
            body = Expression.Assign(Expression.MakeMemberAccess(typed, outer), converted);
        }
        else
        {
            // Reading a struct member yields a copy, so changing the part alone would leave the
            // target untouched. Setting X to 5 on (1, 2, 3) reads the copy, makes it (5, 2, 3) and
            // assigns the whole value back, which also runs the property's setter.
            var part = Expression.Variable(MemberType(outer), "part");
            body = Expression.Block(
                [part],
                Expression.Assign(part, Expression.MakeMemberAccess(typed, outer)),
                Expression.Assign(Expression.MakeMemberAccess(part, inner), converted),
                Expression.Assign(Expression.MakeMemberAccess(typed, outer), part));
        }

        return new MemberAccessor(null) { SetFloat = Expression.Lambda<Action<object, float>>(body, target, number).Compile() };
    }

    /// <summary>
    /// Builds the conversion from the curve's float to the member's type, or returns null for a
    /// type that cannot be animated as a number.
    /// </summary>
    private static Expression? ConvertNumber(ParameterExpression value, Type type)
    {
        if (type == typeof(float))
        {
            return value;
        }

        if (type == typeof(double))
        {
            return Expression.Convert(value, typeof(double));
        }

        if (type == typeof(int) || type == typeof(long))
        {
            // A plain conversion would cut off the fraction; rounding first turns 2.7 into 3.
            // Halves go to the even number, so 2.5 becomes 2.
            var round = typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!;
            return Expression.Convert(Expression.Call(round, value), type);
        }

        // A bool is true strictly above 0.5, so exactly 0.5 gives false.
        return type == typeof(bool) ? Expression.GreaterThan(value, Expression.Constant(0.5f)) : null;
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        var property = type.GetProperty(name, flags);
        // CanWrite is also true for a private setter, hence the separate IsPublic check. Indexers
        // are refused because they need arguments. A usable property wins over a field of the same
        // name, and case is ignored.
        if (property is { CanRead: true, CanWrite: true } && property.GetIndexParameters().Length == 0 && property.SetMethod!.IsPublic)
        {
            return property;
        }

        var field = type.GetField(name, flags);
        return field is { IsInitOnly: false, IsLiteral: false } ? field : null;
    }

    /// <summary>
    /// The cast holds because FindMember returns only properties and fields.
    /// </summary>
    private static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;
}
