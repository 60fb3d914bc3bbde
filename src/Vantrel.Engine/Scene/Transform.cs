/*
 * Keeps local place, rotation and scale together with the parent and child links, and derives
 * world values from them on demand. Changes end in Invalidate, which marks this transform and its
 * whole subtree stale; the matrix getters rebuild later, asking the parent first. World setters
 * convert their value into the parent's space and go through the local setters. A transform
 * without a parent is listed as a root in the scene, so SetParent moves the object between that
 * list and a parent's child list.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Scene;

/// <summary>
/// Place, rotation and scale of a scene object, relative to its parent. World matrices are cached and
/// recomputed only after a change of this transform or an ancestor.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.identity;
    private bool _dirty = true;
    /// <summary>
    /// Separate from the other flag, so the inverse is computed only when somebody asks for it.
    /// </summary>
    private bool _inverseDirty = true;
    private int _version;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// This is the live list, not a copy; it changes under a caller whose loop reparents or
    /// destroys children.
    /// </summary>
    internal List<Transform> children => _children;

    public int childCount => _children.Count;

    /// <summary>Grows on every change of this transform or an ancestor; lets caches tell whether they are stale.</summary>
    public int version => _version;

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // Normalizing keeps rounding errors from piling up when rotations are multiplied again
            // and again.
            _localRotation = value.normalized;
            Invalidate();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        // The local position is measured in the parent's space, so the parent's matrix is used and
        // this transform's own rotation and scale play no part.
        get => _parent == null ? _localPosition : _parent.localToWorldMatrix.MultiplyPoint3x4(_localPosition);
        set => localPosition = _parent == null ? value : _parent.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : _parent.rotation * _localRotation;
        // World rotation is parent times local, so local is the inverse parent times world. About
        // one axis, a parent at 30 degrees and a wanted 90 give a local 60.
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, exact for unrotated chains and approximate under skew.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies axis by axis up the chain: (1, 2, 1) under a parent of (2, 2, 2) gives
            // (2, 4, 2).
            for (var p = _parent; p != null; p = p._parent) s = Vector3.Scale(s, p._localScale);
            return s;
        }
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        // The rotation is built anew from the world axis, so any earlier roll about the new
        // direction is lost. The up setter works alike.
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
                // Asking the parent for its matrix first refreshes every stale ancestor on the
                // way; the local matrix stands on the right because it applies to a point first.
                _localToWorld = _parent == null ? local : _parent.localToWorldMatrix * local;
                _dirty = false;
                _inverseDirty = true;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Fetched before the flag is tested, so the inverse is taken from an up-to-date
            // matrix.
            var m = localToWorldMatrix;
            if (_inverseDirty)
            {
                _worldToLocal = m.inverse;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null)
        {
            // A loop in the parent links would make root, Invalidate and the matrix getters run
            // without end.
            if (newParent == this || newParent.IsChildOf(this))
                throw new InvalidOperationException("a transform cannot become a child of itself or of its own children");
            if (newParent.destroyed) throw new InvalidOperationException("cannot parent to a destroyed transform");
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // World values are derived through the current parent, so they must be read before the
        // links change. Without this step the local values stay and the object moves into the new
        // parent's frame.
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }
        var scene = sceneObject.scene;
        // An object is listed either under its parent or among the scene's roots; both halves of
        // the move keep it so.
        if (_parent != null) _parent._children.Remove(this);
        else scene.RemoveRoot(sceneObject);
        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        else scene.AddRoot(sceneObject);
        if (worldPositionStays)
        {
            // The fields are written directly, so the subtree is invalidated once below and not
            // once per value. Under an unrotated, unscaled parent at x = 10, a world x of 12
            // becomes a local 2.
            _localPosition = newParent == null ? worldPos : newParent.worldToLocalMatrix.MultiplyPoint3x4(worldPos);
            _localRotation = newParent == null ? worldRot : (Quaternion.Inverse(newParent.rotation) * worldRot).normalized;
            var ps = newParent?.lossyScale ?? Vector3.one;
            _localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
        }
        Invalidate();
        // Runs after the new place is set, so hooks fired by an activity change see the final
        // position.
        sceneObject.RefreshActive(newParent == null || newParent.sceneObject.activeInHierarchy);
        OnParentChanged();
    }

    /// <summary>Called after the parent changed; rect transforms re-anchor here.</summary>
    protected virtual void OnParentChanged()
    {
    }

    public Transform GetChild(int index) =>
        (uint)index < (uint)_children.Count ? _children[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Finds a descendant by a relative path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped: "a//b" equals "a/b", and "/" alone returns this transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first child with the name is taken and the search never goes back: if it lacks
            // the next part, the answer is null even when a sibling of the same name has it.
            foreach (var c in t._children)
                if (c.sceneObject.name == part)
                {
                    next = c;
                    break;
                }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so a transform counts as a child of itself.
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return sceneObject.scene.RootIndex(sceneObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            sceneObject.scene.MoveRoot(sceneObject, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        // Count is read after the removal: with three children it is 2, so int.MaxValue clamps to
        // 2 and lands at the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    protected virtual void OnSiblingOrderChanged()
    {
    }

    public void DetachChildren()
    {
        // Walks a copy, because SetParent removes each child from the list.
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);

    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);

    /// <summary>
    /// Directions are only rotated, so length is kept; TransformVector also applies scale, and
    /// TransformPoint adds position as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;

    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;

    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);

    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += delta;
        else position += TransformDirection(delta);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the transform's own axes, on the left about the
        // world's.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        // A local axis is first turned into world space, so one left multiplication serves both
        // cases.
        var q = Quaternion.AngleAxis(angle, relativeTo == Space.Self ? TransformDirection(axis) : axis);
        rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the point: around the origin, (1, 0, 0) turned 180 degrees about y
        // lands at (-1, 0, 0).
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about one millionth of a unit there is no usable direction, so the rotation
        // stays.
        if (dir.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    /// <summary>
    /// Takes over the other transform's links, and expects a new transform without parent or
    /// children of its own. Links are rewired directly, because world places and active states do
    /// not change.
    /// </summary>
    internal void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _parent = other._parent;
        if (_parent != null)
        {
            int i = _parent._children.IndexOf(other);
            // Reusing the slot keeps the sibling index.
            if (i >= 0) _parent._children[i] = this;
        }
        foreach (var c in other._children)
        {
            c._parent = this;
            _children.Add(c);
        }
        other._children.Clear();
        other._parent = null;
        Invalidate();
    }

    /// <summary>
    /// Unlike SetParent(null), this does not make the object a scene root or refresh its active
    /// state.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
    }

    private void Invalidate()
    {
        _version++;
        _dirty = true;
        _inverseDirty = true;
        // The flags above are set first, so a child's hook that reads its world matrix rebuilds it
        // from fresh parent data. Children's hooks run before this one's, and the cost grows with
        // the subtree.
        for (int i = 0; i < _children.Count; i++) _children[i].Invalidate();
        OnTransformChanged();
    }

    /// <summary>Called when the place of this transform (or an ancestor) changed.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    /// <summary>
    /// Under a parent scale of nearly zero the world scale is kept, as dividing would give infinite
    /// or huge values: Div(6, 2) is 3, Div(6, 0) is 6.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
