/*
 * Supplies the host types that the Lua binding tests expose to scripts, covering inheritance,
 * enums, delegates, events, collections and destroyable objects. Calc.Register describes them to a
 * LuaBinder by member name, so a new member stays out of that registration until it is named
 * there. Calc's own methods are small call targets whose results reveal how arguments were
 * converted. Its static fields are shared by the whole process, so tests assign them before use.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Lua.Binding;

namespace Vantrel.Tests.Lua;

// Host classes the binding tests register.

public class Animal
{
    public static int created;
    public string name = "";

    public Animal()
    {
        created++;
    }

    /// <summary>
    /// Chains to the parameterless constructor, so either way of constructing raises created by
    /// exactly one.
    /// </summary>
    public Animal(string name) : this()
    {
        this.name = name;
    }

    public int legs { get; set; } = 4;
    public string kind => "animal";
    public virtual string Speak() => "...";
    public string Describe() => name + ":" + legs;
    public static string Family() => "animals";
}

public sealed class Dog : Animal
{
    public Dog(string name) : base(name)
    {
    }

    public override string Speak() => "woof";
    public string Fetch(string what) => "fetched " + what;
}

public enum Mode
{
    Off = 0,
    Slow = 1,
    /// <summary>
    /// The gap after 1 tells a value from a position: scripts must see 5, not 2.
    /// </summary>
    Fast = 5,
}

public delegate string Formatter(string text, int count);

public sealed class Button
{
    public Action? onClick;
    public Func<int, int>? transform;
    public Formatter? formatter;
    public int pressedWith;

    public event Action<int>? pressed;

    public void Press(int n)
    {
        onClick?.Invoke();
        pressed?.Invoke(n);
    }

    /// <summary>
    /// Unlike Press, this needs its delegate assigned first; a null one throws.
    /// </summary>
    public int Apply(int x) => transform!(x);
    public string Format(string text, int count) => formatter!(text, count);
    /// <summary>
    /// An event without subscribers is null, which counts as 0.
    /// </summary>
    public int handlerCount => pressed?.GetInvocationList().Length ?? 0;
}

public sealed class Prop : EngineObject
{
    public int value { get; set; } = 7;

    /// <summary>
    /// Sets the flag at once, letting a test destroy an object while a script still holds it.
    /// </summary>
    public void Kill() => destroyed = true;

    internal override void DestroyNow() => destroyed = true;
}

public sealed class LazyThing
{
    public static string Hello() => "hello";
}

public static class Calc
{
    public static readonly Animal shared = new("shared");
    public static Prop? prop;
    public static Button button = new();
    public static Vector3[] points = [];
    public static List<Animal> pack = new();
    public static Dictionary<string, int> scores = new();

    /// <summary>
    /// The null sits last on purpose of the length check: a Lua table cannot store it, so the
    /// converted table may be shorter than the array.
    /// </summary>
    public static object?[] Mixed() => [1.5, "a", new Vector3(1, 2, 3), shared, null];

    public static double Add(double a, double b) => a + b;
    /// <summary>
    /// Each overload returns a label for itself and ignores its argument, so the result shows which
    /// one the binder chose.
    /// </summary>
    public static string Pick(int v) => "int";
    public static string Pick(string v) => "string";
    public static string Pick(bool v) => "bool";
    public static string Pick(Vector3 v) => "vector";
    public static string Pick(Animal v) => "animal";
    public static string Pick(double a, double b) => "two";
    public static byte[] Reverse(byte[] bytes) => bytes.Reverse().ToArray();
    /// <summary>
    /// A zero divisor throws DivideByZeroException, which the tests use as their host exception.
    /// </summary>
    public static int Divide(int a, int b) => a / b;
    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);
    public static string Join(string separator, params string[] parts) => string.Join(separator, parts);
    public static string Greet(string name = "you") => "hi " + name;
    public static Mode Next(Mode m) => m == Mode.Slow ? Mode.Fast : Mode.Slow;
    public static Animal Shared() => shared;
    public static Prop? GetProp() => prop;
    public static Vector2 V2(Vector2 v) => v;
    public static Vector3 V3(Vector3 v) => v;
    public static Vector4 V4(Vector4 v) => v;
    public static Quaternion Q(Quaternion q) => q;
    public static Color C(Color c) => c;
    public static Rect R(Rect r) => r;
    public static Vector3 Scale(Vector3 v, float f) => new(v.x * f, v.y * f, v.z * f);

    public static void Register(LuaBinder b)
    {
        // With a null module name the classes become globals, so scripts write Animal without a
        // prefix.
        var root = b.Module(null);
        root.Class(typeof(Calc)).Methods("Add", "Pick", "Reverse", "Divide", "TryParse", "Join", "Greet", "Next", "Shared", "GetProp",
            "V2", "V3", "V4", "Q", "C", "R", "Scale", "Mixed").Members("prop", "button", "points", "pack", "scores");
        // "kind" is registered for reading only, so a script assigning it gets an error.
        root.Class<Animal>().Constructors().Methods("Speak", "Describe", "Family").Members("name", "legs", "created").Members(MemberAccess.Read, "kind");
        // Only what Dog adds is listed; inherited members are found through Animal's registration.
        root.Class<Dog>().Constructors().Methods("Fetch");
        root.Enum<Mode>();
        root.Class<Button>().Methods("Press", "Apply", "Format").Members("onClick", "transform", "formatter", "pressed")
            .Members(MemberAccess.Read, "handlerCount");
        root.Delegate<Formatter>();
        root.Class<Prop>().Methods("Kill").Members("value");
        // The callback describes the class when a script first touches the name, not during
        // Register.
        root.Lazy<LazyThing>(c => c.Methods("Hello"));
    }
}
