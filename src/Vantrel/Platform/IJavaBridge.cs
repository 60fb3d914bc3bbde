namespace Vantrel.Platform;

/// <summary>
/// The way into the Android application's Java side: classes found by name, objects made of them, methods
/// called and fields read with boxed arguments. Failures on the Java side come back as <see cref="JavaException"/>.
/// </summary>
public interface IJavaBridge
{
    /// <summary>The class of that fully qualified name.</summary>
    /// <exception cref="JavaException">No such class.</exception>
    IJavaClass FindClass(string className);

    /// <summary>A new object of the class, made by the constructor that takes <paramref name="args"/>.</summary>
    /// <exception cref="JavaException">No such class or constructor, or the constructor failed.</exception>
    IJavaObject New(string className, params object?[] args);
}
