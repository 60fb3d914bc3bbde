using System.Collections;

namespace Vantrel.Engine.Scene;

/// <summary>
/// A component with lifecycle hooks. Creation (<see cref="Awake"/>) runs when the component is attached to an
/// active object (or when its object first becomes active); <see cref="OnEnable"/>/<see cref="OnDisable"/> on every
/// activation change; <see cref="Start"/> just before its first frame step; the frame, late-frame and fixed
/// steps only while active and enabled; <see cref="OnDestroy"/> when the destroy is carried out at the end of
/// the frame. Application focus, pause and quit reach every created behaviour.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enabledCalled;
    internal long sequence;
    internal int order;
    internal HookSet hooks;
    internal List<FrameRoutine>? routines;

    /// <summary>Lower runs earlier in every step; ties keep the order of attachment.</summary>
    public virtual int executionOrder => ExecutionOrderAttribute.Of(GetType());

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAttached || destroyed) return;
            if (value) sceneObject.scene.EnableBehaviour(this);
            else sceneObject.scene.DisableBehaviour(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && IsAttached && !destroyed && sceneObject.activeInHierarchy;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool focus)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>A 2D trigger contact began with <paramref name="other"/> (on this object's collider).</summary>
    protected virtual void OnTriggerEnter2D(Physics2D.Collider2D other)
    {
    }

    protected virtual void OnTriggerExit2D(Physics2D.Collider2D other)
    {
    }

    /// <summary>A solid 2D contact began; <paramref name="collision"/> describes the other side.</summary>
    protected virtual void OnCollisionEnter2D(Physics2D.Collision2D collision)
    {
    }

    protected virtual void OnCollisionExit2D(Physics2D.Collision2D collision)
    {
    }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationFocus(bool focus) => OnApplicationFocus(focus);
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    internal void CallTrigger2D(Physics2D.Collider2D other, bool begin)
    {
        if (begin) OnTriggerEnter2D(other);
        else OnTriggerExit2D(other);
    }

    internal void CallCollision2D(Physics2D.Collision2D collision, bool begin)
    {
        if (begin) OnCollisionEnter2D(collision);
        else OnCollisionExit2D(collision);
    }

    /// <summary>
    /// Starts a frame routine owned by this behaviour. It runs at once up to its first wait; it stops when the
    /// behaviour is destroyed. Yield null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
    /// <see cref="WaitForFixedUpdate"/>, <see cref="WaitForEndOfFrame"/>, another routine, a nested enumerator
    /// or a <see cref="CustomYieldInstruction"/>.
    /// </summary>
    public FrameRoutine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (destroyed) throw new InvalidOperationException("cannot start a frame routine on a destroyed component");
        var r = new FrameRoutine(this, routine);
        (routines ??= new List<FrameRoutine>()).Add(r);
        sceneObject.scene.routines.Begin(r);
        return r;
    }

    public void StopRoutine(FrameRoutine? routine)
    {
        if (routine == null || routine.owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    internal void ForgetRoutine(FrameRoutine r) => routines?.Remove(r);
}
