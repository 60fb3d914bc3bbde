/*
 * Defines the call Controller makes on each command it creates.
 */
namespace Vantrel.Core;

public interface ICommand
{
    void Execute(IMessage message);
}
