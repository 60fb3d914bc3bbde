namespace Vantrel.Core;

/// <summary>A work item for the background worker: the kind of work and its parameters.</summary>
public class ThreadEvent
{
    public string Key = string.Empty;
    public List<object> evParams = new();
}
