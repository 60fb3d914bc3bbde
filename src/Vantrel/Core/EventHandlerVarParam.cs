namespace Vantrel.Core;

/// <summary>An event handler taking the event's argument array (which may be absent).</summary>
public delegate void EventHandlerVarParam(object[]? args);
