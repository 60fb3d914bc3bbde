using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// What draws a scene object: its materials (one per sub-mesh), its sorting layer and order, and a property
/// block of values that override the materials for this renderer alone. <see cref="material"/> gives the
/// renderer its own copy of the shared material the first time it is read; <see cref="sharedMaterial"/> is the
/// material as assigned, shared with every renderer that has it.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _materials = [];
    private bool[] _owned = [];
    private DrawValues?[] _drawValues = [];
    private int _sortingLayerId;
    private int _sortingOrder;
    private int _layerValue;
    private int _layerVersion = -1;
    private PropertySheet? _block;
    internal int registryIndex = -1;
    internal long registrySequence;
    internal int visibleStamp;

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) Resize(1);
            _materials[0] = value;
            _owned[0] = false;
        }
    }

    public Material[] sharedMaterials
    {
        get => _materials.Where(m => m != null).Select(m => m!).ToArray();
        set
        {
            value ??= [];
            Resize(value.Length);
            for (int i = 0; i < value.Length; i++)
            {
                _materials[i] = value[i];
                _owned[i] = false;
            }
        }
    }

    /// <summary>The renderer's own material: the shared one is copied the first time this is read.</summary>
    public Material? material
    {
        get => Own(0);
        set
        {
            sharedMaterial = value;
            if (value != null) _owned[0] = true;
        }
    }

    /// <summary>The renderer's own copies of all its materials.</summary>
    public Material[] materials
    {
        get
        {
            var result = new List<Material>();
            for (int i = 0; i < _materials.Length; i++)
                if (Own(i) is { } m) result.Add(m);
            return result.ToArray();
        }
        set
        {
            sharedMaterials = value;
            for (int i = 0; i < _owned.Length; i++) _owned[i] = _materials[i] != null;
        }
    }

    public int sortingLayerID
    {
        get => _sortingLayerId;
        set
        {
            _sortingLayerId = SortingLayer.IsValid(value) ? value : 0;
            _layerVersion = -1;
        }
    }

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(_sortingLayerId);
        set
        {
            _sortingLayerId = SortingLayer.NameToID(value);
            _layerVersion = -1;
        }
    }

    /// <summary>Order within the sorting layer, -32768 to 32767.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    public bool receiveShadows { get; set; } = true;

    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>Whether any camera drew it in the last frame rendered.</summary>
    public bool isVisible => visibleStamp != 0 && visibleStamp == ScenePass.frameStamp;

    /// <summary>The box around what it draws, in world space.</summary>
    public Bounds bounds => TryGetLocalBounds(out var local) ? TransformBounds(local, transform.localToWorldMatrix) : new Bounds(transform.position, Vector3.zero);

    /// <summary>The box around what it draws, in its own space.</summary>
    public Bounds localBounds => TryGetLocalBounds(out var local) ? local : default;

    /// <summary>Copies the block's values into the renderer (null clears them); they override its materials.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties == null || properties.isEmpty)
        {
            _block = null;
            return;
        }
        (_block ??= new PropertySheet()).CopyFrom(properties.sheet);
    }

    /// <summary>Fills the block with the renderer's values (emptying it first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (_block == null) dest.sheet.Clear();
        else dest.sheet.CopyFrom(_block);
    }

    public bool HasPropertyBlock() => _block != null && _block.count > 0;

    internal PropertySheet? block => _block;

    internal int materialCount => _materials.Length;

    internal Material? MaterialAt(int i) => _materials[i];

    /// <summary>The rank of the renderer's sorting layer, kept until the layers change.</summary>
    internal int layerValue
    {
        get
        {
            if (_layerVersion != SortingLayer.version)
            {
                _layerValue = SortingLayer.GetLayerValueFromID(_sortingLayerId);
                _layerVersion = SortingLayer.version;
            }
            return _layerValue;
        }
    }

    /// <summary>The renderer's values for material slot i, up to date (see <see cref="DrawValues"/>).</summary>
    internal DrawValues Values(int slot, Material mat, ShaderProgram? program)
    {
        if (_drawValues.Length <= slot) Array.Resize(ref _drawValues, slot + 1);
        var dv = _drawValues[slot] ??= new DrawValues();
        dv.Refresh(mat, _block, program);
        return dv;
    }

    /// <summary>The box of what it draws in its own space; false when it draws nothing.</summary>
    internal abstract bool TryGetLocalBounds(out Bounds local);

    private Bounds _worldBounds;
    private int _worldBoundsTransform = -1;
    private long _worldBoundsShape = -1;

    /// <summary>A number that changes whenever the local bounds may have (the default: never cached).</summary>
    internal virtual long boundsShapeKey => -1;

    /// <summary>The box in world space, kept while neither the transform nor the shape changed.</summary>
    internal bool TryGetWorldBounds(out Bounds world)
    {
        long shape = boundsShapeKey;
        var t = transform;
        if (shape >= 0 && shape == _worldBoundsShape && t.version == _worldBoundsTransform)
        {
            world = _worldBounds;
            return true;
        }
        if (!TryGetLocalBounds(out var local))
        {
            world = default;
            return false;
        }
        world = TransformBounds(local, t.localToWorldMatrix);
        _worldBounds = world;
        _worldBoundsTransform = t.version;
        _worldBoundsShape = shape;
        return true;
    }

    /// <summary>The main texture this renderer imposes (a sprite's), or null to take the material's.</summary>
    internal virtual Texture? mainTextureOverride => null;

    /// <summary>Adds the geometry of one material slot to the batch (or draws it) with the given state.</summary>
    internal abstract void Emit(DrawBatcher batcher, in DrawState state, DrawValues values, int slot);

    internal static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(c, ext * 2f);
    }

    protected override void OnEnable() => RenderRegistry.Of(sceneObject.scene).Add(this);

    protected override void OnDisable() => RenderRegistry.Of(sceneObject.scene).Remove(this);

    private Material? Own(int i)
    {
        if (i >= _materials.Length || _materials[i] is not { } shared) return null;
        if (_owned[i]) return shared;
        var copy = new Material(shared) { name = shared.name + " (Instance)" };
        _materials[i] = copy;
        _owned[i] = true;
        return copy;
    }

    private void Resize(int n)
    {
        Array.Resize(ref _materials, n);
        Array.Resize(ref _owned, n);
    }
}
