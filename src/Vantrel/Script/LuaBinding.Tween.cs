using Vantrel.Engine.Scene;
using Vantrel.Engine.Tweening;
using Vantrel.Lua.Binding;
using Vantrel.Ui;
using static Vantrel.Lua.Binding.MemberAccess;

namespace Vantrel.Script;

public static partial class LuaBinding
{
    // The tween operations the scripts animate with, and the tweens they get back.
    private static void DeclareTween(LuaModuleBuilder root)
    {
        root.Class<TweenUtil>()
            .Constructors()
            .Methods("StartMoveTween", "StartUGUIMoveTween", "StartRotationTween", "StartLocalRotationTween", "ChangeCameraSize",
                "StartScaleTween", "StartShakeTween", "StartImageAlphaTween", "StartMatColorTween", "StartRectSizeTween", "StartFade",
                "StartTextFade", "DOToNumber", "StopDOToNumber", "StopGlidex", "PlayGlidex",
                "PauseGlidex", "StartMoveBezier", "StartShakerPosition")
            .Members(ReadWrite, "numberTweenDic");
    }

    // The tweening engine's own classes, in a module of their own: the eases scripts pass, and the tweens they get back.
    private static void DeclareTweening(LuaModuleBuilder tweening)
    {
        tweening.Enum<Ease>();
        tweening.Enum<LoopType>();
        tweening.Class<Tween>()
            .Methods("Kill", "Complete", "Pause", "Play", "Restart")
            .Members(ReadWrite, "id")
            .Members(Read, "isActive", "isPlaying", "isComplete", "hasStarted", "completedLoops", "duration", "loops");
    }

    // The tween components scripts reach on scene objects.
    private static void DeclareTweenComponents(LuaModuleBuilder root)
    {
        root.Class<TweenScale>().Members(ReadWrite, "noScale", "time", "from", "to");
        DeclareWidgetsModelPanel(root);
        root.Class<TweenNumber>().Methods("Play").Members(ReadWrite, "noScale");
    }
}
