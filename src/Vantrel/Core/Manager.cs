namespace Vantrel.Core;

/// <summary>Base of the long-lived managers on the "GameManager" object.</summary>
public class Manager : Base
{
}
