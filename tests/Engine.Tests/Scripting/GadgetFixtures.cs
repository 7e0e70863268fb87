/*
 * Supplies the types that the scripting tests hand to Lua. Gadget and its parts cover events,
 * fields, properties, a generic method, ref and params arguments, and one heavily overloaded name.
 * HotPath holds small static calls on numbers, enums and value types, and GadgetExtensions adds
 * methods to Part, Stamp and Gadget from outside. The results are simple functions of the
 * arguments, so a test can tell from a returned string or number which method ran and what reached
 * it.
 */
using System.Collections;
using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Tests.Scripting;

/// <summary>
/// Each value is its own bit, so they combine: Lit and Loud together are 5.
/// </summary>
[Flags]
public enum GadgetFlags { None = 0, Lit = 1, Hot = 2, Loud = 4 }

public struct Stamp : IEquatable<Stamp>
{
    public int Id;
    public double Value;

    public Stamp(int id, double value)
    {
        Id = id;
        Value = value;
    }

    public readonly double Scaled(double factor) => Value * factor;
    public override readonly string ToString() => $"Stamp {Id}";
    public readonly bool Equals(Stamp other) => Id == other.Id && Value == other.Value;
    public override readonly bool Equals(object? other) => other is Stamp stamp && Equals(stamp);
    public override readonly int GetHashCode() => HashCode.Combine(Id, Value);
}

public abstract class Part
{
    public string Label = "";
}

public class Wheel : Part;

public class Horn : Part;

public class Gadget
{
    public event Action<int>? Clicked;
    public static event Action? Reset;

    public int Secret = 7;
    public Action? Callback { get; set; }
    public List<int> Counts = [4, 5, 6];
    /// <summary>
    /// The order matters to the tests, which take index 0 as the wheel labelled w and index 1 as
    /// the horn labelled h.
    /// </summary>
    public Part[] Parts = [new Wheel { Label = "w" }, new Horn { Label = "h" }];
    public GadgetFlags Flags;

    /// <summary>
    /// Handlers run first and are counted afterwards, so one that unsubscribes during the call is
    /// not counted. With no handlers the result is 0.
    /// </summary>
    public int Click(int value)
    {
        Clicked?.Invoke(value);
        return Clicked?.GetInvocationList().Length ?? 0;
    }

    /// <summary>
    /// Returns the first match in array order, or null when no part has that type.
    /// </summary>
    public T? GetPart<T>() where T : Part => Parts.OfType<T>().FirstOrDefault();

    public static void RaiseReset() => Reset?.Invoke();
    public static int Sum(params int[] values) => values.Sum();
    public static string Join(string separator, params object[] items) => string.Join(separator, items);
    /// <summary>
    /// Null entries are allowed and left out of the count.
    /// </summary>
    public static int CountParts(Part[] parts) => parts.Count(p => p != null);
    public static int Total(List<int> values) => values.Sum();
    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);
    public static bool Has(GadgetFlags flags, GadgetFlags flag) => flags.HasFlag(flag);
    public static Stamp Next(Stamp stamp) => new(stamp.Id + 1, stamp.Value * 2);
    public static string NameOf(Type type) => type.Name;
    public static int Pick(int value) => value;
    public static int Pick(string value) => value.Length;
    public static void Break(string why) => throw new InvalidOperationException(why);
    public int Broken => throw new InvalidOperationException("broken getter");

    /// <summary>
    /// A Wheel alone also fits the Part overload with no marks, so the "wheel " prefix shows that
    /// the more specific overload was chosen.
    /// </summary>
    public static string Describe(Wheel wheel) => "wheel " + wheel.Label;
    public static string Describe(double number) => "number " + number;
    public static string Describe(Horn horn) => "horn " + horn.Label;
    public static string Describe(Vector3 v) => "vector " + v.Z;
    public static string Describe(string text, int times = 1) => string.Concat(Enumerable.Repeat(text, times));
    /// <summary>
    /// The label is followed by the sum, not the list: horn h with 1 and 2 gives "h3", and no marks
    /// would give "h0".
    /// </summary>
    public static string Describe(Part part, params int[] marks) => part.Label + marks.Sum();
    public static string Describe(Wheel wheel, Horn horn) => $"pair {wheel.Label} {horn.Label}";

    /// <summary>
    /// Drives the routine to its end in one call and gathers each yielded value. A nested
    /// enumerator would be stored as a value, not run, and an endless routine would never return.
    /// </summary>
    public static List<object?> Run(IEnumerator routine)
    {
        var seen = new List<object?>();
        while (routine.MoveNext())
            seen.Add(routine.Current);
        return seen;
    }
}

/// <summary>Calls a per-frame script makes: numbers, booleans, enums and the by-value types.</summary>
public static class HotPath
{
    public static double Add(double a, double b) => a + b;
    public static Vector3 Scale(Vector3 v, float factor) => v * factor;
    public static float Length(Vector3 v) => v.Length();
    public static Vector2 Swap(Vector2 v) => new(v.Y, v.X);
    public static Vector4 Widen(Vector4 v) => v * 2;
    /// <summary>
    /// The corner moves out by the amount and each side grows by twice that, which keeps the
    /// centre: (10, 10, 4, 4) grown by 1 is (9, 9, 6, 6).
    /// </summary>
    public static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
    public static Color Dim(Color c, bool half) => half ? new Color(c.R / 2, c.G / 2, c.B / 2, c.A) : c;
    public static Quaternion Spin(Quaternion q) => Quaternion.Normalize(q);
    /// <summary>
    /// Exclusive or flips the given bits, so applying the same flag twice restores the start value:
    /// 3 with 2 gives 1, then 3 again.
    /// </summary>
    public static GadgetFlags Toggle(GadgetFlags flags, GadgetFlags flag) => flags ^ flag;
    public static Stamp Bump(Stamp stamp) => new(stamp.Id + 1, stamp.Value);
    /// <summary>
    /// The sum is formed as a long and narrowed once at the end, so a large value of a is not cut
    /// before b and c are added.
    /// </summary>
    public static int Count(long a, int b, byte c) => (int)(a + b + c);
}

/// <summary>Extension methods: on a base class, on a struct, one sharing a name with an instance method, one generic.</summary>
public static class GadgetExtensions
{
    public static string Tagged(this Part part, string tag) => tag + ":" + part.Label;
    public static double Doubled(this Stamp stamp) => stamp.Value * 2;
    /// <summary>
    /// Shares its name with the instance method that takes an int; the argument type decides
    /// between them.
    /// </summary>
    public static int Click(this Gadget gadget, string text) => text.Length;
    public static T Echo<T>(this T value) => value;
}
