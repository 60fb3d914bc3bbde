namespace Vantrel.Platform;

/// <summary>A Java exception thrown by a call through the bridge; the message starts with the Java class of it.</summary>
public sealed class JavaException(string message) : Exception(message);
