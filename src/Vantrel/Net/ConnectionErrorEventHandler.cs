namespace Vantrel.Net;

/// <summary>A connection closed; <paramref name="e"/> is the cause when there was one.</summary>
public delegate void ConnectionErrorEventHandler(Exception? e);
