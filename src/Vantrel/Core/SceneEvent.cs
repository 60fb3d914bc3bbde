/*
 * Forms its own BaseEvent family, with the inherited initialisation unchanged.
 */
namespace Vantrel.Core;

public class SceneEvent : BaseEvent<SceneEvent>
{
    protected override void init()
    {
        base.init();
    }
}
