namespace Vantrel.Platform;

/// <summary>A Java class: its static methods and fields.</summary>
public interface IJavaClass
{
    string name { get; }

    /// <exception cref="JavaException">No such method, or it failed, or its result is not a <typeparamref name="T"/>.</exception>
    T CallStatic<T>(string method, params object?[] args);

    /// <exception cref="JavaException">No such method, or it failed.</exception>
    void CallStatic(string method, params object?[] args);

    /// <exception cref="JavaException">No such field, or it is not a <typeparamref name="T"/>.</exception>
    T GetStatic<T>(string field);
}
