namespace Vantrel.Engine.Platform;

/// <summary>The desktop window could not be opened; the message is one line, fit to show the user as it is.</summary>
public sealed class WindowOpenException(string message, Exception? inner = null) : Exception(message, inner);
