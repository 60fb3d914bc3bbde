namespace Vantrel.App.Tools.Pack;

/// <summary>A fault in the asset sources that stops packing; the message names the file and what is wrong.</summary>
public sealed class PackException(string message) : Exception(message);
