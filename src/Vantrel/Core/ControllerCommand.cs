/*
 * Gives commands a base whose Execute does nothing until overridden.
 */
namespace Vantrel.Core;

public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
