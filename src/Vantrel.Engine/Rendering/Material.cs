/*
 * Couples a shader with property values, keywords, a queue and a blend mode. Values are stored by
 * property id in one PropertySheet; a read through TryGet looks there first and then at the
 * defaults in the shader's definition. Shader, keywords, queue and blend mode live outside the
 * sheet and raise _stateVersion when they change, and version joins that count with the sheet's
 * own. GetProgram keys its cached program on _stateVersion and the device generation, so a value
 * change does not cause a new program lookup.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// A shader with values for its properties, a render queue and a blend mode. Properties the shader declares
/// read as their defaults until set; values for names the shader does not have are kept and sent if a later
/// shader has them.
/// </summary>
public sealed class Material : EngineObject
{
    internal static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    internal static readonly int MainTexStId = Shader.PropertyToID("_MainTex_ST");
    internal static readonly int ColorId = Shader.PropertyToID("_Color");

    private Shader _shader;
    /// <summary>
    /// Holds what was set on this material, not the shader's defaults. After a change of shader,
    /// names not set here therefore read as the new shader's defaults.
    /// </summary>
    private readonly PropertySheet _sheet = new();
    private int _renderQueue = -1;
    private BlendMode? _blendMode;
    /// <summary>
    /// Ordinal sorting makes the same set of keywords enumerate in the same order, whatever order
    /// they were enabled in.
    /// </summary>
    private readonly SortedSet<string> _keywords = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts changes to the state kept outside the sheet. A change of shader or keywords that did
    /// not raise it would leave GetProgram returning the old program.
    /// </summary>
    private int _stateVersion;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
    }

    /// <summary>A copy of another material: shader, values, queue, blend mode and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        _sheet.CopyFrom(source._sheet);
        _renderQueue = source._renderQueue;
        _blendMode = source._blendMode;
        foreach (var k in source._keywords) _keywords.Add(k);
        name = source.name;
    }

    public Shader shader
    {
        get => _shader;
        set
        {
            // Null and the current shader are ignored, which leaves the version and the cached
            // program as they are.
            if (value == null || value == _shader) return;
            _shader = value;
            _stateVersion++;
        }
    }

    /// <summary>The material's queue, or the shader's when set to -1.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue;
        set
        {
            // Negative values all become -1 and values above 5000 become 5000: -7 is stored as -1
            // and 6000 as 5000, while 0 is a queue of its own.
            _renderQueue = value < 0 ? -1 : Math.Min(value, 5000);
            _stateVersion++;
        }
    }

    /// <summary>The material's blend mode (the shader's until set).</summary>
    public BlendMode blendMode
    {
        get => _blendMode ?? _shader.blendMode;
        set
        {
            // Once set, the mode outlasts a change of shader, and no value assigned here brings
            // the shader's mode back.
            _blendMode = value;
            _stateVersion++;
        }
    }

    /// <summary>"_Color".</summary>
    public Color color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? mainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    /// <summary>
    /// Offset and scale share one vector under the texture's "_ST" id: scale in x and y, offset in
    /// z and w.
    /// </summary>
    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTexId);
        set => SetTextureOffset(MainTexId, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(MainTexId);
        set => SetTextureScale(MainTexId, value);
    }

    public string[] shaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            // Replaces the whole set, and null leaves it empty. The version goes up even when the
            // keywords end up the same.
            _keywords.Clear();
            foreach (var k in value ?? []) _keywords.Add(k);
            _stateVersion++;
        }
    }

    public void EnableKeyword(string keyword)
    {
        // Add returns false for a keyword that is already enabled, so repeating the call keeps the
        // version and the cached program.
        if (_keywords.Add(keyword)) _stateVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) _stateVersion++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>
    /// The live set and not a copy, unlike shaderKeywords, so later changes show through it.
    /// </summary>
    internal IReadOnlyCollection<string> keywords => _keywords;

    /// <summary>Whether the shader has the property (declared in its header, or a uniform of its code).</summary>
    public bool HasProperty(string propertyName) => _shader.HasProperty(propertyName) || IsTextureCompanion(Shader.PropertyToID(propertyName));

    public bool HasProperty(int nameID) => _shader.HasProperty(nameID) || IsTextureCompanion(nameID);

    /// <summary>
    /// Matches the ids that go with a texture besides its own: for a shader with the texture
    /// "_MainTex", the id of "_MainTex_ST" counts as present too.
    /// </summary>
    private bool IsTextureCompanion(int id)
    {
        foreach (var p in _shader.definition.properties)
            if (p.type == ShaderPropertyType.Texture && (p.stId == id || p.texelSizeId == id)) return true;
        return false;
    }

    internal PropertySheet sheet => _sheet;

    /// <summary>Changes with every value, queue, blend, keyword or shader change.</summary>
    internal long version => ((long)_stateVersion << 32) ^ (uint)_sheet.version;

    // ---- setters ----

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int nameID, float value) => _sheet.Set(nameID, PropertyValue.Float(value));
    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    public void SetInt(int nameID, int value) => _sheet.Set(nameID, PropertyValue.Int(value));
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int nameID, Color value) => _sheet.Set(nameID, PropertyValue.Color(value));
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int nameID, Vector4 value) => _sheet.Set(nameID, PropertyValue.Vector(value));
    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int nameID, Matrix4x4 value) => _sheet.Set(nameID, PropertyValue.Matrix(value));
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int nameID, Texture? value) => _sheet.Set(nameID, PropertyValue.Texture(value));
    public void SetFloatArray(string name, float[] values) => SetFloatArray(Shader.PropertyToID(name), values);
    /// <summary>
    /// The clone lets the caller refill its buffer without altering the material behind the
    /// version's back. A null array throws here.
    /// </summary>
    public void SetFloatArray(int nameID, float[] values) => _sheet.Set(nameID, PropertyValue.FloatArray((float[])values.Clone()));
    public void SetFloatArray(string name, List<float> values) => SetFloatArray(Shader.PropertyToID(name), values.ToArray());
    public void SetVectorArray(string name, Vector4[] values) => _sheet.Set(Shader.PropertyToID(name), PropertyValue.VectorArray((Vector4[])values.Clone()));

    public void SetTextureOffset(string name, Vector2 value) => SetTextureOffset(Shader.PropertyToID(name), value);

    public void SetTextureOffset(int nameID, Vector2 value)
    {
        int st = StId(nameID);
        // Reads the whole vector first so that the scale half survives: with (2, 2, 0, 0) in
        // place, an offset of (0.5, 0) writes (2, 2, 0.5, 0).
        var v = GetVector(st);
        SetVector(st, new Vector4(v.x, v.y, value.x, value.y));
    }

    public void SetTextureScale(string name, Vector2 value) => SetTextureScale(Shader.PropertyToID(name), value);

    public void SetTextureScale(int nameID, Vector2 value)
    {
        int st = StId(nameID);
        var v = GetVector(st);
        // Here z and w carry the offset over. For a texture of the shader with nothing set yet,
        // the read gives (1, 1, 0, 0), so a scale of (3, 3) writes (3, 3, 0, 0).
        SetVector(st, new Vector4(value.x, value.y, v.z, v.w));
    }

    // ---- getters: the set value, else the shader's default, else zero ----

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int nameID) => TryGet(nameID, out var v) ? v.asFloat : 0f;
    /// <summary>
    /// Goes through the float value, and the cast cuts towards zero: 2.9 gives 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int nameID) => (int)GetFloat(nameID);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int nameID) => TryGet(nameID, out var v) ? (Color)v.vector : default;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int nameID) => TryGet(nameID, out var v) ? v.vector : default;
    /// <summary>
    /// Falls back to identity, not to zero as the float and vector getters do.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) => TryGet(Shader.PropertyToID(name), out var v) ? v.asMatrix : Matrix4x4.identity;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    /// <summary>
    /// Asks the sheet alone, because TryDefault gives no value for a texture itself: one that was
    /// not set here reads as null even if the shader declares it.
    /// </summary>
    public Texture? GetTexture(int nameID) => _sheet.TryGet(nameID, out var v) ? v.reference as Texture : null;

    /// <summary>
    /// Null means the name is unset or holds another kind of value. Changes to the returned copy
    /// take effect once it is passed to SetFloatArray.
    /// </summary>
    public float[]? GetFloatArray(string name) =>
        _sheet.TryGet(Shader.PropertyToID(name), out var v) && v.reference is float[] a ? (float[])a.Clone() : null;

    public Vector4[]? GetVectorArray(string name) =>
        _sheet.TryGet(Shader.PropertyToID(name), out var v) && v.reference is Vector4[] a ? (Vector4[])a.Clone() : null;

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));

    public Vector2 GetTextureOffset(int nameID)
    {
        var v = GetVector(StId(nameID));
        return new Vector2(v.z, v.w);
    }

    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));

    public Vector2 GetTextureScale(int nameID)
    {
        var v = GetVector(StId(nameID));
        return new Vector2(v.x, v.y);
    }

    /// <summary>Takes every value of another material (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _sheet.CopyFrom(source._sheet);
        // Keywords are merged, not replaced: with A enabled here and B in the source, both are
        // enabled afterwards. Queue and blend mode stay as they were.
        foreach (var k in source._keywords) _keywords.Add(k);
        _stateVersion++;
    }

    /// <summary>The value the material has for a property: set here, or the shader's declared default.</summary>
    internal bool TryGet(int id, out PropertyValue value)
    {
        if (_sheet.TryGet(id, out value)) return true;
        return TryDefault(_shader.definition, id, out value);
    }

    internal static bool TryDefault(ShaderDefinition def, int id, out PropertyValue value)
    {
        foreach (var p in def.properties)
        {
            // A uniform that the header does not declare gets no default here, so the search runs
            // on and ends in false.
            if (p.id == id && p.declared && p.type != ShaderPropertyType.Texture)
            {
                value = new PropertyValue { type = p.type, vector = p.defaultValue };
                return true;
            }
            if (p.type == ShaderPropertyType.Texture && p.stId == id)
            {
                // Scale 1 and offset 0 leave texture coordinates unchanged, whereas a zero vector
                // would collapse them to a single point.
                value = PropertyValue.Vector(new Vector4(1, 1, 0, 0));
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>
    /// Maps a texture's id to the id of its "_ST" vector, for all materials together, so that the
    /// name string is built once per texture property and not on each access.
    /// </summary>
    private static readonly Dictionary<int, int> s_stIds = new();

    private static int StId(int textureId)
    {
        // The table is static, and a Dictionary does not allow a write alongside other access, so
        // lookup and insertion share one lock.
        lock (s_stIds)
        {
            if (!s_stIds.TryGetValue(textureId, out int st))
                s_stIds[textureId] = st = Shader.PropertyToID(Shader.IdToName(textureId) + "_ST");
            return st;
        }
    }

    /// <summary>
    /// Null can be a cached result as well; _programKey tells whether the lookup has been made.
    /// </summary>
    private ShaderProgram? _program;
    private long _programKey = -1;

    /// <summary>The compiled program for the shader and keywords (kept until either changes); null when there is none.</summary>
    internal ShaderProgram? GetProgram()
    {
        // The generation fills the upper half and the state version the lower: generation 2 with
        // version 5 gives 0x200000005. The cast to uint keeps a negative count from spreading its
        // sign into the upper half.
        long key = ((long)GpuDevice.generation << 32) | (uint)_stateVersion;
        // A cached null is returned too, so a shader without a program is not asked again until
        // the key changes. A program that is no longer live is fetched anew even under the same
        // key.
        if (_programKey == key && (_program == null || _program.isLive)) return _program;
        _program = _shader.GetProgram(_keywords);
        _programKey = key;
        return _program;
    }

    /// <summary>
    /// Sets the flag and releases nothing: the shader, textures and program may be in use by other
    /// materials.
    /// </summary>
    internal override void DestroyNow() => destroyed = true;
}
