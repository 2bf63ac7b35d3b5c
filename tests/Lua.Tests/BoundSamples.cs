/*
 * Supplies the C# classes, enums and static methods that test scripts call through Lua bindings,
 * with bodies so simple that a wrong result points at the conversion and not at the arithmetic.
 * Calc covers static calls and value conversions, Point carries instance state, Animal and Dog
 * form a bound inheritance chain, and Box and Widget expose only part of their members. Calc.Ping
 * and Calc.Find reach back into BoundSamples, whose static callback and object list are shared by
 * the whole process, so a test has to fill them before its script runs.
 */
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Lua;

[assembly: LuaBind(typeof(SceneObject), Members = ["Name", "SetActive", "ActiveSelf", "Layer"])]

namespace Velmoranth.Lua.Tests;

/// <summary>Static members, overloads by count and type, every kind of value.</summary>
[LuaType]
public static class Calc
{
    public const int Answer = 42;
    public static int Counter { get; set; }
    public static string Label = "calc";
    public static readonly string Fixed = "fixed";

    public static double Add(double a, double b) => a + b;

    public static void Ping() => BoundSamples.OnPing?.Invoke();

    /// <summary>
    /// The prefix of the result tells which overload ran: one number gives int:, two numbers give
    /// two:. Two Points and a number fit none of the five, which ErrorTests expects to end in an
    /// error.
    /// </summary>
    public static string Describe(int n) => "int:" + n;
    public static string Describe(string s) => "string:" + s;
    public static string Describe(Point p) => "point:" + p.X;
    public static string Describe(int a, int b) => "two:" + (a + b);
    public static string Describe(object? o, string tag) => "object:" + tag;

    public static string Optional(int a, int b = 10, string c = "z") => $"{a}-{b}-{c}";

    public static int Sum(params int[] values) => values.Sum();

    public static byte[] Echo(byte[] data) => data;

    public static string Text(string s) => s;

    public static string? MaybeText(string? s) => s;

    public static Vector3 Scale(Vector3 v, float k) => v * k;

    /// <summary>
    /// The constructor takes x, y, z, w, so the components move round by one: (1, 2, 3, 4) becomes
    /// (4, 1, 2, 3), and a swapped component shows in the result.
    /// </summary>
    public static Quaternion Turn(Quaternion q) => new(q.W, q.X, q.Y, q.Z);

    public static Vector2 Flip(Vector2 v) => new(v.Y, v.X);

    public static Color Next(Color c) => c == Color.Blue ? Color.Red : c + 1;

    public static object? Identity(object? o) => o;

    public static void Throw(string message) => throw new InvalidOperationException(message);

    public static void CallBack(LuaFunction fn, int x) => fn.Call(x);

    public static int Apply(Func<int, int> f, int x) => f(x);

    public static void Notify(Action<string>? a, string text) => a?.Invoke(text);

    public static List<int> Range(int n) => Enumerable.Range(1, n).ToList();

    public static int Total(List<int> items) => items.Sum();

    public static Dictionary<string, int> Counts() => new() { ["a"] = 1, ["b"] = 2 };

    /// <summary>
    /// Lifted integer division: null stays null, and 7 gives 3.
    /// </summary>
    public static int? Half(int? n) => n / 2;

    public static SceneObject? Find(string name) => BoundSamples.Objects.FirstOrDefault(o => o.Name == name);
}

[LuaType]
public enum Color { Red = 1, Green = 2, Blue = 4 }

[LuaType]
public class Point
{
    public Point() { }

    public Point(double x, double y)
    {
        X = x;
        Y = y;
    }

    public double X { get; set; }
    public double Y { get; set; }
    public double Length => Math.Sqrt(X * X + Y * Y);
    public string Tag = "";
    public readonly int Id = 7;

    public Point Plus(Point other) => new(X + other.X, Y + other.Y);

    public Point Self() => this;

    [LuaType]
    public enum Mode { Flat = 0, Round = 3 }

    public override string ToString() => $"Point({X}, {Y})";
}

[LuaType]
public class Animal
{
    public string Name { get; set; } = "animal";
    public virtual string Speak() => "...";
    /// <summary>
    /// Not virtual, so a Dog still answers animal here while its Speak gives woof.
    /// </summary>
    public string Kind() => "animal";
    public static string Family => "animals";
    public static int Legs { get; set; } = 4;
}

[LuaType]
public class Dog : Animal
{
    public override string Speak() => "woof";
    public string Fetch(string what) => Name + " fetches " + what;
}

/// <summary>Not bound itself: Lua sees it as a Dog.</summary>
public class Puppy : Dog
{
    public override string Speak() => "yip";
}

[LuaType(Path = "Samples.Nested.Box", Members = ["New", "Value", "Take"])]
public class Box
{
    public int Value { get; set; }
    /// <summary>
    /// Absent from the Members list, so a script that sets it gets the error that Box has no such
    /// member.
    /// </summary>
    public int Hidden { get; set; }
    public int Take() => Value;
    public int NotListed() => 0;
}

[LuaType]
public class Widget
{
    public string Name { get; set; } = "w";

    [LuaHide]
    public string Secret() => "secret";

    public string Open() => "open";
}

public static class BoundSamples
{
    public static Action? OnPing;
    public static List<SceneObject> Objects { get; } = new();
}
