namespace Vantrel.Engine.Scene;

/// <summary>A part attached to a scene object. Plain components have no hooks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject sceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");

    public Transform transform => sceneObject.transform;

    public override string name
    {
        get => _sceneObject?.name ?? base.name;
        set
        {
            if (_sceneObject != null) _sceneObject.name = value;
            else base.name = value;
        }
    }

    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal bool IsAttached => _sceneObject != null;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        sceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        sceneObject.GetComponentsInChildren<T>(includeInactive);

    public bool CompareTag(string value) => sceneObject.CompareTag(value);

    /// <summary>Called when the component is taken off its object (destroyed); the base detaches nothing.</summary>
    internal virtual void OnRemoved()
    {
    }

    internal override void DestroyNow()
    {
        if (destroyed) return;
        if (this is Transform)
        {
            // A transform goes only with its scene object.
            _sceneObject?.DestroyNowInternal();
            return;
        }
        _sceneObject?.RemoveComponentNow(this);
    }

    public override string ToString() => destroyed ? "null" : $"{name} ({GetType().Name})";
}
