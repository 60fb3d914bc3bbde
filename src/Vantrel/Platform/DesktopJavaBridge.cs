using System.Globalization;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Platform;

namespace Vantrel.Platform;

/// <summary>
/// The Java side as a desktop plays it: stand-ins for the classes the host calls by name.
/// <list type="bullet">
/// <item>"com.ovra.tollbrook.MainActivity": "installApk"(path) records the path and answers true (the file is
/// never run or opened); "restartApp"(activity, code) is recorded; "hasNotchScreen"(activity) answers
/// <see cref="hasNotch"/>; "CopyTextToClipboard"(activity, text) puts the text on the platform's clipboard.</item>
/// <item>the player class <see cref="PlayerClassName"/>, whose static "currentActivity" is an activity of that class
/// that also answers "getPackageName" and "getPackageManager"()."getPackageInfo"(name, 0) with the fields
/// "versionName" and "versionCode" of the run's package (<see cref="DesktopPackage"/>).</item>
/// <item>the publisher SDK "com.zentavo.MyPlatform" (<see cref="DesktopSdk"/>).</item>
/// </list>
/// Every method call is recorded in <see cref="calls"/> with the Java types of its arguments, never their values.
/// A strict bridge (tests) throws a <see cref="JavaException"/> for a class or method it does not play, so a typo
/// in a script fails; a lenient one (playing) logs one warning per name and answers "", false or 0.
/// Main thread only.
/// </summary>
public sealed class DesktopJavaBridge : IJavaBridge
{
    public const string ActivityClassName = AndroidPlatform.ActivityClassName;
    public const string PlayerClassName = "com.vantrel.player.VantrelPlayer";
    public const string SdkClassName = SDKUtil.SdkClassName;

    // The record keeps the latest calls: a game that calls every frame for hours must not grow it without end.
    private const int MaxCalls = 4096;

    private readonly Dictionary<string, StandInClass> _classes = new(StringComparer.Ordinal);
    private readonly List<JavaCall> _calls = new();
    private readonly List<string> _installed = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private StandInObject? _currentActivity;
    private DesktopPackage? _package;

    public DesktopJavaBridge(bool strict = true)
    {
        this.strict = strict;
        AddClass(ActivityClassName).constructor = Activity;
        AddClass(PlayerClassName).staticFields["currentActivity"] = () => _currentActivity ??= Activity();
        sdk = new DesktopSdk(AddClass(SdkClassName));
    }

    public bool strict { get; }

    /// <summary>What "hasNotchScreen" answers.</summary>
    public bool hasNotch { get; set; }

    /// <summary>The publisher SDK's stand-in, with what it has answered.</summary>
    public DesktopSdk sdk { get; }

    /// <summary>The latest method calls, oldest first.</summary>
    public IReadOnlyList<JavaCall> calls => _calls;

    /// <summary>Every path "installApk" was given, in order.</summary>
    public IReadOnlyList<string> installedApks => _installed;

    /// <summary>How often "restartApp" was asked, and the last code it was given.</summary>
    public int restartCount { get; private set; }

    public int lastRestartCode { get; private set; }

    /// <summary>The package the activity answers about; read from the run's package on first use.</summary>
    public DesktopPackage package
    {
        get => _package ??= DesktopPackage.Of(Application.packagePath, Application.packageReader);
        set => _package = value;
    }

    public IJavaClass FindClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        if (_classes.TryGetValue(className, out var c)) return c;
        if (strict) throw new JavaException("java.lang.ClassNotFoundException: " + className + " (not played on the desktop)");
        WarnOnce(className, "no Java class " + className + " on the desktop; its calls answer nothing");
        return new StandInClass(this, className);
    }

    public IJavaObject New(string className, params object?[] args)
    {
        var c = (StandInClass)FindClass(className);
        args ??= [];
        Record(className, "<init>", args);
        if (c.constructor == null)
        {
            if (strict || _classes.ContainsKey(className))
                throw new JavaException("java.lang.NoSuchMethodError: " + className + " has no constructor played on the desktop");
            return new StandInObject(this, className);
        }
        if (args.Length != 0) throw new JavaException("java.lang.NoSuchMethodError: " + className + ".<init> takes no arguments, not " + args.Length);
        return c.constructor();
    }

    private StandInClass AddClass(string name)
    {
        var c = new StandInClass(this, name);
        _classes.Add(name, c);
        return c;
    }

    // The application's activity: its own four methods and what every activity answers about its package.
    private StandInObject Activity()
    {
        var activity = new StandInObject(this, ActivityClassName);
        activity.Method("installApk", 1, args =>
        {
            var path = Text(args[0], "installApk");
            _installed.Add(path);
            return true;
        });
        activity.Method("restartApp", 2, args =>
        {
            JavaArgument<IJavaObject>(args[0], "restartApp");
            lastRestartCode = JavaArgument<int>(args[1], "restartApp");
            restartCount++;
            return null;
        });
        activity.Method("hasNotchScreen", 1, args =>
        {
            JavaArgument<IJavaObject>(args[0], "hasNotchScreen");
            return hasNotch;
        });
        activity.Method("CopyTextToClipboard", 2, args =>
        {
            JavaArgument<IJavaObject>(args[0], "CopyTextToClipboard");
            Platforms.current.clipboard.SetText(Text(args[1], "CopyTextToClipboard"));
            return null;
        });
        activity.Method("getPackageName", 0, _ => package.packageName);
        activity.Method("getPackageManager", 0, _ => PackageManager());
        return activity;
    }

    private StandInObject PackageManager()
    {
        var manager = new StandInObject(this, "android.content.pm.PackageManager");
        manager.Method("getPackageInfo", 2, args =>
        {
            var name = Text(args[0], "getPackageInfo");
            JavaArgument<int>(args[1], "getPackageInfo");
            var p = package;
            if (name != p.packageName) throw new JavaException("android.content.pm.PackageManager$NameNotFoundException: " + name);
            return new StandInObject(this, "android.content.pm.PackageInfo")
                .Field("packageName", () => p.packageName)
                .Field("versionName", () => p.versionName)
                .Field("versionCode", () => p.versionCode);
        });
        return manager;
    }

    internal T Invoke<T>(string className, string member, Dictionary<string, StandInMethod> table, object?[]? args)
    {
        args ??= [];
        Record(className, member, args);
        if (!table.TryGetValue(member, out var method)) return Unknown<T>(className + "." + member, "method");
        if (method.arity >= 0 && method.arity != args.Length)
            throw new JavaException($"java.lang.NoSuchMethodError: {className}.{member} takes {method.arity} arguments, not {args.Length}");
        return As<T>(method.body(args), className + "." + member);
    }

    internal T Read<T>(string className, string field, Dictionary<string, Func<object?>> table)
    {
        if (!table.TryGetValue(field, out var value)) return Unknown<T>(className + "." + field, "field");
        return As<T>(value(), className + "." + field);
    }

    private T Unknown<T>(string name, string kind)
    {
        if (strict) throw new JavaException($"java.lang.NoSuch{(kind == "field" ? "Field" : "Method")}Error: {name} (not played on the desktop)");
        T answer = Lenient<T>();
        WarnOnce(name, $"no Java {kind} {name} on the desktop; it answers {Describe(answer)}");
        return answer;
    }

    private T Lenient<T>()
    {
        if (typeof(T) == typeof(string)) return (T)(object)"";
        if (typeof(T) == typeof(IJavaObject)) return (T)(object)new StandInObject(this, "java.lang.Object");
        return default!;
    }

    private static string Describe(object? answer) => answer switch
    {
        null => "nothing",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        IJavaObject => "an empty object",
        _ => Convert.ToString(answer, CultureInfo.InvariantCulture) ?? "nothing",
    };

    private void WarnOnce(string name, string text)
    {
        if (_warned.Add(name)) Log.Warning(text);
    }

    private void Record(string className, string member, object?[] args)
    {
        if (_calls.Count >= MaxCalls) _calls.RemoveRange(0, MaxCalls / 2);
        var types = new string[args.Length];
        for (int i = 0; i < args.Length; i++) types[i] = JavaCall.TypeOf(args[i]);
        _calls.Add(new JavaCall(className, member, types));
    }

    private static T As<T>(object? value, string where)
    {
        if (value is T t) return t;
        if (value == null && default(T) == null) return default!;
        if (value is IConvertible && IsNumber(typeof(T)) && IsNumber(value.GetType()))
            return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
        throw new JavaException($"java.lang.ClassCastException: {where} gives {JavaCall.TypeOf(value)}, not {typeof(T).Name}");
    }

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(double) || t == typeof(float)
        || t == typeof(short) || t == typeof(byte);

    // A Java String parameter: null is a NullPointerException inside the method; another type has no such method.
    private static string Text(object? value, string method)
    {
        if (value == null) throw new JavaException("java.lang.NullPointerException: " + method + " was given null");
        return JavaArgument<string>(value, method);
    }

    private static T JavaArgument<T>(object? value, string method)
    {
        if (value is T t) return t;
        throw new JavaException($"java.lang.NoSuchMethodError: {method} takes no {JavaCall.TypeOf(value)} there");
    }
}
