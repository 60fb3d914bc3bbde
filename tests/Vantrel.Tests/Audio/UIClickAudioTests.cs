/*
 * Checks that a control's click component turns its path and name into an interface sound played
 * by the sound manager. A record with a ready clip is registered first, then the component's
 * fields are read back from a template and copied to the button that the simulated mouse clicks.
 */
using Vantrel.Audio;
using Vantrel.Core;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Audio;
using Vantrel.Tests.Engine.Assets;
using Vantrel.Tests.Support;
using Vantrel.Tests.Ui;

namespace Vantrel.Tests.Audio;

/// <summary>The click sound of a control, from a template, clicked with the mouse through the event system.</summary>
[Collection("Component registry")]
public sealed class UIClickAudioTests
{
    [Fact]
    public void A_click_on_its_control_plays_the_named_interface_sound_and_an_unnamed_one_warns()
    {
        using var run = new TouchRun();
        using var log = new LogCapture();
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        var sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        // With its clip in place and marked Ready, the record plays within the click, with no load
        // to wait for.
        var info = new SoundInfoBase("ui/sounds/open", 0)
        {
            clip = AudioClip.FromBytes(AssetFiles.Wav(1, 8000, 8000), "open"),
            isInit = SoundInfoBase.SoundState.Ready,
        };
        sound.Add(ref info);

        // Carried by a template, with its editor fields.
        TemplateComponents.Register();
        var node = new TemplateNode("Opener");
        node.components.Add(new TemplateComponent("UIClickAudio",
            [new TemplateField("audioPath", TemplateValue.Of("UI/Sounds")), new TemplateField("audioName", TemplateValue.Of("Open"))]));
        var made = new ObjectTemplate("Opener", node).Instantiate()!.GetComponent<UIClickAudio>()!;
        Assert.Equal(("UI/Sounds", "Open"), (made.audioPath, made.audioName));

        // The template's object is not the one the mouse hits, so its values move to the run's
        // button. "UI/Sounds" and "Open" must find "ui/sounds/open".
        var click = run.button.sceneObject.AddComponent<UIClickAudio>();
        (click.audioPath, click.audioName) = (made.audioPath, made.audioName);
        run.ClickButton();
        Assert.True(sound.UIaudio!.isPlaying);
        Assert.Same(info.clip, sound.UIaudio.clip);

        // Stopped first, so a silent channel after the next click proves that the click played
        // nothing.
        sound.StopUISound();
        click.audioName = "";
        run.ClickButton();
        Assert.False(sound.UIaudio.isPlaying);
        Assert.Contains("[warn] button:audioClip is Null !", log.Lines);
    }
}
