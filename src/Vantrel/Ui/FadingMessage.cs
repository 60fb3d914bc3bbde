using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>Fades a text out over <see cref="DURATION"/> seconds once played, then hides its object.</summary>
public class FadingMessage : Behaviour
{
    public float DURATION = 1f;
    public Text? guiText;
    public bool isActive;
    public float timer;

    protected override void Awake() => TextAlpha.Set(guiText, 1f);

    /// <summary>Starts the fade from full opacity; a message played again fades again.</summary>
    public void Play()
    {
        timer = 0f;
        TextAlpha.Set(guiText, 1f);
        isActive = true;
    }

    protected override void Update()
    {
        if (!isActive) return;
        timer += Time.deltaTime;
        if (timer > DURATION)
        {
            sceneObject.SetActive(false);
            TextAlpha.Set(guiText, 1f);
        }
        else
        {
            TextAlpha.Set(guiText, 1f - timer / DURATION);
        }
    }
}
