/*
 * Supplies C# types for the Lua binding tests to expose to scripts: overloads that differ only in
 * parameter types, optional parameters, byte arrays, delegates, an event and a small class
 * hierarchy. Each Describe overload starts its text with the kind of argument it took, so the
 * result tells which overload was picked. Gadget.Count and Journal.Text are static, so a value
 * written by one test is still there for the next one in the process.
 */
using Orrery.Engine;

namespace Orrery.Lua.Tests;

public enum Shade
{
    Light = 1,
    Dark = 2,
}

public delegate void Notify(string what, int count);

public delegate int Transform2(int value);

public static class Calculator
{
    public static int Twice(int v) => v * 2;

    public static string Describe(int v) => "int " + v;

    public static string Describe(double v) => "double " + v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Describe(string v) => "string " + v;

    public static string Describe(bool v) => "bool " + v;

    public static string Describe(Shade v) => "shade " + v;

    public static string Describe(Gadget? v) => "gadget " + (v?.Label ?? "nil");

    public static string Describe(int a, int b) => "two ints " + (a + b);

    public static string Describe(string[] v) => "array " + string.Join("|", v);

    /// <summary>
    /// Sorts by key because a dictionary promises no order: b=2 and a=1 give "map a=1|b=2".
    /// </summary>
    public static string Describe(Dictionary<string, int> v) => "map " + string.Join("|", v.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));

    /// <summary>
    /// Calls back with 20, so a doubling function yields "func 40".
    /// </summary>
    public static string Describe(Func<int, int> f) => "func " + f(20);

    public static string Defaults(string name, int count = 3, string suffix = "!", Shade shade = Shade.Dark) => $"{name}:{count}{suffix}{shade}";

    public static byte[] Echo(byte[] data) => data;

    public static int Length(byte[] data) => data.Length;

    /// <summary>
    /// Zeros at the start, middle and end expose a conversion that stops at a zero byte.
    /// </summary>
    public static byte[] Zeros() => [0, 1, 0, 2, 0];

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static int Apply(Transform2 f, int v) => f(v);

    public static List<int> Numbers(List<int> input) => input.Select(x => x + 1).ToList();
}

public class Gadget
{
    public Gadget()
    {
    }

    public Gadget(string label) => Label = label;

    public string Label { get; set; } = "none";

    public int Size;

    public readonly int Fixed = 7;

    public int ReadOnlyByList { get; set; } = 5;

    public static int Count { get; set; }

    public Notify? OnNotify;

    public event Action<int>? Changed;

    /// <summary>
    /// Returns the new Size, not the step: growing 2 by 3 gives 5.
    /// </summary>
    public int Grow(int by) => Size += by;

    public Gadget Self() => this;

    public string Name() => "gadget " + Label;

    public void Raise(int v) => Changed?.Invoke(v);

    public void Fire(string what) => OnNotify?.Invoke(what, Size);
}

public sealed class FancyGadget : Gadget
{
    public string Fancy() => "fancy " + Label;
}

public sealed class Probe : Behaviour
{
    public int Value { get; set; }
}

public static class Journal
{
    public static string Text { get; set; } = string.Empty;
}
