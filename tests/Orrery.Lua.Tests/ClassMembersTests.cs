/*
 * Checks how ClassMembers sorts the members of a type into methods, getters, setters, indexers,
 * events, nested types and constructors, given the options of a LuaClass. Sorted and Pair supply
 * the members to be sorted. Each row of Selections pairs a set of options with an expected line of
 * text, and Describe turns the actual result into the same format. A separate test covers listed
 * names that cannot be bound.
 */
using System.Reflection;
using Orrery.Lua.Binding;

namespace Orrery.Lua.Tests;

/// <summary>Which members of a type a class binds, and on which side, for every kind of member list.</summary>
public sealed class ClassMembersTests
{
#pragma warning disable CA1051, CA1711, CA1034, CA1822, CS0067, CA1805 // The members are the fixture.
    /// <summary>
    /// Offers members of many kinds, and changing one alters the expected texts in Selections.
    /// Pointer returns an int*, which cannot be bound: it is left out of a full selection and
    /// refused when listed by name.
    /// </summary>
    public class Sorted
    {
        public const int Konst = 1;
        public static int Shared;
        public readonly int Fixed = 2;
        public int Field;

        public Sorted()
        {
        }

        public Sorted(int field) => Field = field;

        public delegate void Handler();

        public event Action? Changed;

        public enum Mode
        {
            A,
        }

        public static int Count { get; set; }

        public int Prop { get; set; }

        public int Getter => 1;

        public int this[int i]
        {
            get => i;
            set => Field = value;
        }

        public class Inner
        {
        }

        public static void Make()
        {
        }

        public void Do()
        {
        }

        public unsafe int* Pointer() => null;
    }

    public struct Pair
    {
        /// <summary>
        /// An init accessor is a setter to reflection, so it has to be recognised and left out of
        /// the setters.
        /// </summary>
        public int Left { get; init; }

        public int Right { get; set; }
    }
#pragma warning restore CA1051, CA1711, CA1034, CA1822, CS0067, CA1805

    /// <summary>
    /// A null member list selects everything bindable, though the nested class Inner appears only
    /// when it is listed, unlike Handler and Mode. Item stands for the indexer. The read-only
    /// suffix and the ReadOnly list both remove the setter: Field loses it by the first and Prop by
    /// the second, while Count keeps its own. Listing New brings in both constructors even with the
    /// constructor option off. The enumeration row also expects CheckType, IntToEnum and Push,
    /// which are not .NET members of the enum.
    /// </summary>
    public static TheoryData<string, Type, string[]?, string[]?, bool, string> Selections => new()
    {
        {
            "every member", typeof(Sorted), null, null, true,
            "m: Do | sm: Make | g: Field Fixed Getter Prop | s: Field Prop | sg: Count Konst Shared | ss: Count Shared | " +
            "index: get set | events: Changed | nested: Handler Mode | new: 2"
        },
        {
            "a member list", typeof(Sorted), ["Do", "Prop", "Inner", "Item"], null, true,
            "m: Do | sm: - | g: Prop | s: Prop | sg: - | ss: - | index: get set | events: - | nested: Inner | new: 2"
        },
        {
            "read-only by suffix and by list", typeof(Sorted), ["Field (read-only)", "Prop", "Item (read-only)", "Count"], ["Prop"], true,
            "m: - | sm: - | g: Field Prop | s: - | sg: Count | ss: Count | index: get | events: - | nested: - | new: 2"
        },
        {
            "no constructors unless New is listed", typeof(Sorted), ["Do", "New"], null, false,
            "m: Do | sm: - | g: - | s: - | sg: - | ss: - | index: - | events: - | nested: - | new: 2"
        },
        {
            "constructors off", typeof(Sorted), null, null, false,
            "m: Do | sm: Make | g: Field Fixed Getter Prop | s: Field Prop | sg: Count Konst Shared | ss: Count Shared | " +
            "index: get set | events: Changed | nested: Handler Mode | new: 0"
        },
        {
            "a struct's init-only property stays read-only", typeof(Pair), null, null, false,
            "m: - | sm: - | g: Left Right | s: Right | sg: - | ss: - | index: - | events: - | nested: - | new: 0"
        },
        {
            "an enumeration", typeof(Sorted.Mode), null, null, true,
            "m: CompareTo GetTypeCode HasFlag | sm: CheckType IntToEnum Push | g: - | s: - | sg: A | ss: - | index: - | events: - | nested: - | new: 0"
        },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void New_Declaration_SortsTheMembersItBinds(string why, Type type, string[]? members, string[]? readOnly, bool constructors, string expected)
    {
        var sorted = new ClassMembers(type, new LuaClass(type) { Members = members, ReadOnly = readOnly, Constructors = constructors });

        // Assert.True allows a message with the row's description and both full texts, one above
        // the other.
        Assert.True(expected == Describe(sorted), $"{why}:\n  expected {expected}\n  actual   {Describe(sorted)}");
    }

    /// <summary>
    /// The offending name comes last in each row, and the test relies on that when it looks for
    /// members[^1] in the message.
    /// </summary>
    [Theory]
    [InlineData("Nope")]
    [InlineData("Pointer")]
    [InlineData("Changed (read-only)", "Nope")]
    public void New_ListedNameTheTypeCannotBind_ThrowsNamingIt(params string[] members)
    {
        var ex = Assert.Throws<ArgumentException>(() => new ClassMembers(typeof(Sorted), new LuaClass(typeof(Sorted)) { Members = members }));

        // Removes the read-only suffix, so the search is for the bare member name.
        Assert.Contains(members[^1].Replace(LuaClass.ReadOnlySuffix, string.Empty, StringComparison.Ordinal), ex.Message, StringComparison.Ordinal);
        Assert.Contains(typeof(Sorted).FullName!, ex.Message, StringComparison.Ordinal);
    }

    private static string Describe(ClassMembers m)
    {
        // Sorting by ordinal makes the text independent of the order in which reflection returns
        // members. An empty group becomes a dash.
        static string Names(IEnumerable<string> names) => names.Any() ? string.Join(" ", names.Order(StringComparer.Ordinal)) : "-";
        static string Members(IEnumerable<MemberInfo> members) => Names(members.Select(x => x.Name));
        // The space before set separates it from get; when there is only a setter, the Trim below
        // removes it.
        var index = (m.IndexGetters.Count > 0 ? "get" : string.Empty) + (m.IndexSetters.Count > 0 ? " set" : string.Empty);
        return $"m: {Names(m.InstanceMethods.Keys)} | sm: {Names(m.StaticMethods.Keys)} | g: {Members(m.InstanceGetters)} | " +
            $"s: {Members(m.InstanceSetters)} | sg: {Members(m.StaticGetters)} | ss: {Members(m.StaticSetters)} | " +
            $"index: {(index.Length == 0 ? "-" : index.Trim())} | events: {Members(m.Events)} | nested: {Names(m.NestedTypes.Select(t => t.Name))} | " +
            $"new: {m.Constructors.Count}";
    }
}
