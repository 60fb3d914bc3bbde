/*
 * Turns hook calls into "label:hook" strings that tests compare in order; recorders given the same
 * list share one timeline. The journal and label must be set before attachment, since the first
 * hooks run during it.
 */
using Vantrel.Engine.Scene;

namespace Vantrel.Tests.Engine.Scene;

/// <summary>A behaviour that writes every hook it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string> journal = new();
    public string label = "r";
    public Action<Recorder>? onUpdate;

    private void Note(string hook) => journal.Add(label + ":" + hook);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void OnDisable() => Note("OnDisable");
    protected override void Start() => Note("Start");

    protected override void Update()
    {
        Note("Update");
        // Runs after the entry is written, so a callback that throws still leaves its Update in
        // the journal.
        onUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationFocus(bool focus) => Note("Focus " + focus);
    protected override void OnApplicationPause(bool paused) => Note("Pause " + paused);
    protected override void OnApplicationQuit() => Note("Quit");
}
