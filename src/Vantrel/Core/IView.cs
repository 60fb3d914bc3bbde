/*
 * Receives messages from Controller when no command has their name.
 */
namespace Vantrel.Core;

public interface IView
{
    void OnMessage(IMessage message);
}
