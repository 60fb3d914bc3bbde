namespace Vantrel.Platform;

/// <summary>A Java object: its instance methods and fields.</summary>
public interface IJavaObject
{
    /// <summary>The fully qualified name of the object's class.</summary>
    string className { get; }

    /// <exception cref="JavaException">No such method, or it failed, or its result is not a <typeparamref name="T"/>.</exception>
    T Call<T>(string method, params object?[] args);

    /// <exception cref="JavaException">No such method, or it failed.</exception>
    void Call(string method, params object?[] args);

    /// <exception cref="JavaException">No such field, or it is not a <typeparamref name="T"/>.</exception>
    T Get<T>(string field);
}
