namespace Vantrel.Engine.Scene;

/// <summary>
/// An object of the scene: a name, a tag, a layer, an active flag, a transform and its components.
/// A new scene object belongs to the current scene and starts active.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag and its parent's state; RefreshActive must run
    /// whenever either changes, or the cache goes stale.
    /// </summary>
    private bool _activeInHierarchy = true;
    private int _layer;

    public SceneObject(string name = "New Object") : this(name, Scene.current ?? throw new InvalidOperationException("no current scene"))
    {
    }

    public SceneObject(string name, Scene scene)
    {
        this.name = name;
        this.scene = scene;
        transform = CreateTransform();
        scene.AddRoot(this);
    }

    /// <summary>Creates an object whose transform is of the given kind (for example a rect transform).</summary>
    public SceneObject(string name, Scene scene, Func<Transform> transformFactory)
    {
        this.name = name;
        this.scene = scene;
        transform = transformFactory();
        // The transform is attached and listed before AddRoot, so the scene receives an object
        // that already has its transform.
        transform.Attach(this);
        _components.Add(transform);
        scene.AddRoot(this);
    }

    public Scene scene { get; }

    public Transform transform { get; private set; }

    public string tag { get; set; } = "Untagged";

    /// <summary>Layer 0 to 31; cameras cull by layer.</summary>
    public int layer
    {
        get => _layer;
        // A value outside the range throws before the assignment, so the old layer stays.
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0 to 31");
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeInHierarchy;

    public int componentCount => _components.Count;

    internal List<Component> components => _components;

    public bool CompareTag(string value) => tag == value;

    public static SceneObject? Find(string name) => Scene.current?.Find(name);

    /// <summary>
    /// Calls the public method named <paramref name="methodName"/> (taking nothing or one string) on every live
    /// component of this object that has one. False when none has it. What a receiver throws reaches the caller.
    /// </summary>
    public bool SendMessage(string methodName, string? value = null)
    {
        bool received = false;
        var snapshot = _components.ToArray();
        foreach (var c in snapshot)
        {
            if (c.destroyed) continue;
            var method = MessageReceivers.Find(c.GetType(), methodName);
            if (method == null) continue;
            received = true;
            MessageReceivers.Invoke(method, c, value);
        }
        return received;
    }

    public static SceneObject? FindWithTag(string tag) => Scene.current?.FindWithTag(tag);

    public void SetActive(bool value)
    {
        // Calls that change nothing, or that reach a destroyed object, end here without running
        // hooks.
        if (destroyed || _activeSelf == value) return;
        _activeSelf = value;
        var parent = transform.parent;
        // Under an inactive parent, SetActive(true) sets activeSelf, but RefreshActive(false)
        // still computes false, so no hook runs until the parent becomes active.
        RefreshActive(parent == null || parent.sceneObject.activeInHierarchy);
    }

    /// <summary>Re-derives the active-in-hierarchy flag after a change of this object, its parent or its ancestors.</summary>
    internal void RefreshActive(bool parentActive)
    {
        bool now = _activeSelf && parentActive;
        // Children depend on this object only through this flag, so an unchanged flag means the
        // subtree needs no visit.
        if (now == _activeInHierarchy) return;
        // Stored before the scene is called, so hooks read the new state and a nested SetActive
        // compares against it.
        _activeInHierarchy = now;
        if (now) scene.ActivateComponents(this);
        else scene.DeactivateComponents(this);
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            // Example: while activating, a child's hook calls SetActive(false) on this object. The
            // nested call has already passed false to the children, so going on with true would
            // activate them below an inactive parent.
            if (_activeInHierarchy != now) return; // a hook changed it again
            children[i].sceneObject.RefreshActive(now);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("a scene object has exactly one transform", nameof(type));
        // CreateInstance needs a public parameterless constructor and throws when the type has
        // none.
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component made by the caller (for example from an allow-listed template type).</summary>
    public Component AddComponent(Component component)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {name}");
        if (component.IsAttached) throw new InvalidOperationException("component is already attached");
        component.Attach(this);
        _components.Add(component);
        // The component is already in the list here, so code run by the scene can find it with
        // GetComponent.
        if (component is Behaviour b) scene.OnBehaviourAttached(b);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface as well as a component class; the earliest match in the list wins.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].destroyed) return _components[i];
        return null;
    }

    /// <summary>Adds the live components of type <typeparamref name="T"/> to <paramref name="results"/>, allocating nothing.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Inactivity passes down to all descendants, so an inactive object ends the search of its
        // whole branch, the starting object included.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        // Adds an object's own matches before those of its children, so results come in
        // depth-first order.
        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o._activeInHierarchy) return;
            for (int i = 0; i < o._components.Count; i++)
                if (o._components[i] is T t && !o._components[i].destroyed) into.Add(t);
            foreach (var child in o.transform.children) Collect(child.sceneObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object itself and takes no account of active flags.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    private Transform CreateTransform()
    {
        var t = new Transform();
        t.Attach(this);
        _components.Add(t);
        return t;
    }

    /// <summary>Swaps the plain transform for another kind, keeping place, parent and children (object templates use this).</summary>
    public T ReplaceTransform<T>() where T : Transform, new()
    {
        // A transform that already is a T, or derives from it, is kept as it is.
        if (transform is T already) return already;
        var old = transform;
        var t = new T();
        t.Attach(this);
        t.CopyFrom(old);
        // The new transform takes the old one's slot, so the order of the component list does not
        // change.
        _components[_components.IndexOf(old)] = t;
        transform = t;
        old.destroyed = true;
        return t;
    }

    internal override void DestroyNow() => DestroyNowInternal();

    internal void DestroyNowInternal()
    {
        if (destroyed) return;
        // Set before any hook runs: RemoveComponentNow checks it and leaves the list alone while
        // the loops below walk it.
        destroyPending = true;
        // Children go first, so a parent's destroy hooks still see a consistent (empty) hierarchy below them.
        var children = transform.children;
        // Each child detaches itself from this list as it is destroyed, so the loop takes the last
        // one until none is left.
        while (children.Count > 0)
        {
            var child = children[^1].sceneObject;
            child.DestroyNowInternal();
            // A child that was already destroyed returns at once without detaching; removing it
            // here lets the loop end.
            if (children.Count > 0 && children[^1].sceneObject == child) children.RemoveAt(children.Count - 1);
        }
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            scene.DeactivateComponents(this);
        }
        // Behaviours are handled in a pass of their own, before the next loop marks components
        // destroyed, so siblings can still be looked up during it.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b) scene.DestroyBehaviour(b);
        foreach (var c in _components)
        {
            c.OnRemoved();
            c.destroyed = true;
        }
        transform.DetachFromParentForDestroy();
        scene.RemoveRoot(this);
        destroyed = true;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            // An enabled behaviour is disabled before it is destroyed, the same order as when the
            // whole object goes.
            if (b.isActiveAndEnabled) scene.DisableBehaviour(b);
            scene.DestroyBehaviour(b);
        }
        c.OnRemoved();
        c.destroyed = true;
        // While the whole object is being destroyed its list is being walked; it goes away as a whole.
        if (!destroyPending) _components.Remove(c);
    }
}
