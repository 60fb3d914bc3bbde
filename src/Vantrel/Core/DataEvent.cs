namespace Vantrel.Core;

/// <summary>The family of "checkUpdateVersion" and "ON_LANG_CHANGE".</summary>
public class DataEvent : BaseEvent<DataEvent>
{
}
