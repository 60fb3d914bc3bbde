using Vantrel.Engine.Logging;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// A shader of the host's GLSL library, found by name. The engine ships its own set ("Unlit/Texture",
/// "Unlit/Color", "Unlit/Transparent", "Sprites/Default", "UI/Default", "Particles/Additive",
/// "Particles/Alpha Blended", "Hidden/Blit"); the host declares the shaders of its own classes with
/// <see cref="RegisterBuiltIn"/> at start-up, and adds others with <see cref="Register"/>. The GPU program
/// is compiled the first time something is drawn with it (one per set of enabled keywords).
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly object s_idLock = new();
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = [""];
    // Sources the host declared for every library, beside the engine's own (in the order declared).
    private static readonly List<string> s_declared = [];

    private readonly Dictionary<string, ShaderProgram> _variants = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failedVariants = new(StringComparer.Ordinal);
    private int _failedGeneration;
    private bool _failed;

    private Shader(ShaderDefinition definition)
    {
        this.definition = definition;
        name = definition.name;
    }

    internal ShaderDefinition definition { get; }

    /// <summary>The queue materials of this shader draw in unless they set their own.</summary>
    public int renderQueue => definition.queue;

    /// <summary>False once the GPU refused to compile it (materials then draw with the error shader).</summary>
    public bool isSupported => !_failed;

    /// <summary>How materials of this shader blend unless they set their own.</summary>
    public BlendMode blendMode => definition.blend;

    internal static PropertySheet globals => RenderState.current.globals;

    /// <summary>The shader of that name, or null when the library has none (nothing is logged: callers decide).</summary>
    public static Shader? Find(string name)
    {
        var library = Library();
        lock (library)
        {
            if (library.TryGetValue(name, out var s)) return s;
        }
        return null;
    }

    /// <summary>Adds a shader source (the library's format) to the library, replacing one of the same name.</summary>
    /// <exception cref="FormatException">The source's header or sections are not sound (the message names the line).</exception>
    public static Shader Register(string source) => Add(Library(), source);

    /// <summary>
    /// Declares a shader that belongs to a host class: every library holds it from its start, as it holds the
    /// engine's own. Called once at start-up.
    /// </summary>
    /// <exception cref="FormatException">The source's header or sections are not sound (the message names the line).</exception>
    public static void RegisterBuiltIn(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderDefinition.Parse(source);
        lock (s_declared) s_declared.Add(source);
        // A run that has its library already gets it too.
        var state = RenderState.current;
        bool loaded;
        lock (state.library) loaded = state.builtInsLoaded;
        if (loaded) Add(state.library, source);
    }

    /// <summary>The names of every shader in the library.</summary>
    public static string[] GetAllNames()
    {
        var library = Library();
        lock (library) return library.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Compiles every shader's plain variant now, so the first draw does not stall.</summary>
    public static void WarmupAllShaders()
    {
        var library = Library();
        Shader[] all;
        lock (library) all = library.Values.ToArray();
        foreach (var s in all) s.GetProgram([]);
    }

    /// <summary>A stable number for a property name, for the id overloads of materials and property blocks.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_idLock)
        {
            if (s_ids.TryGetValue(name, out int id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    internal static string IdToName(int id)
    {
        lock (s_idLock) return (uint)id < (uint)s_names.Count ? s_names[id] : "";
    }

    public bool HasProperty(string propertyName) => definition.Find(PropertyToID(propertyName)) != null;

    public bool HasProperty(int nameID) => definition.Find(nameID) != null;

    // ---- global values: reach every shader uniform that the shader's header does not declare ----

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);
    public static void SetGlobalFloat(int nameID, float value) => globals.Set(nameID, PropertyValue.Float(value));
    public static void SetGlobalInt(string name, int value) => globals.Set(PropertyToID(name), PropertyValue.Int(value));
    public static void SetGlobalInt(int nameID, int value) => globals.Set(nameID, PropertyValue.Int(value));
    public static void SetGlobalColor(string name, Color value) => SetGlobalColor(PropertyToID(name), value);
    public static void SetGlobalColor(int nameID, Color value) => globals.Set(nameID, PropertyValue.Color(value));
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);
    public static void SetGlobalVector(int nameID, Vector4 value) => globals.Set(nameID, PropertyValue.Vector(value));
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(PropertyToID(name), value);
    public static void SetGlobalMatrix(int nameID, Matrix4x4 value) => globals.Set(nameID, PropertyValue.Matrix(value));
    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyToID(name), value);
    public static void SetGlobalTexture(int nameID, Texture? value) => globals.Set(nameID, PropertyValue.Texture(value));
    public static void SetGlobalFloatArray(string name, float[] values) => SetGlobalFloatArray(PropertyToID(name), values);
    public static void SetGlobalFloatArray(int nameID, float[] values) => globals.Set(nameID, PropertyValue.FloatArray((float[])values.Clone()));

    public static float GetGlobalFloat(string name) => globals.TryGet(PropertyToID(name), out var v) ? v.asFloat : 0f;
    public static int GetGlobalInt(string name) => (int)GetGlobalFloat(name);
    public static Color GetGlobalColor(string name) => globals.TryGet(PropertyToID(name), out var v) ? (Color)v.vector : default;
    public static Vector4 GetGlobalVector(string name) => globals.TryGet(PropertyToID(name), out var v) ? v.vector : default;
    public static Matrix4x4 GetGlobalMatrix(string name) => globals.TryGet(PropertyToID(name), out var v) ? v.asMatrix : Matrix4x4.identity;
    public static Texture? GetGlobalTexture(string name) => globals.TryGet(PropertyToID(name), out var v) ? v.reference as Texture : null;

    /// <summary>The GPU program for a set of enabled keywords (only the shader's own keywords count); null when it does not compile.</summary>
    internal ShaderProgram? GetProgram(IReadOnlyCollection<string> materialKeywords)
    {
        var enabled = new List<string>();
        foreach (var k in definition.keywords)
            if (materialKeywords.Contains(k)) enabled.Add(k);
        string key = string.Join(' ', enabled);
        if (_variants.TryGetValue(key, out var program) && program.isLive) return program;
        int generation = GpuDevice.generation;
        if (_failedGeneration != generation)
        {
            _failedVariants.Clear();
            _failedGeneration = generation;
        }
        if (_failedVariants.Contains(key)) return null;
        program = ShaderProgram.Compile(this, enabled);
        if (program == null)
        {
            if (!_failed) Log.Error($"shader {name} does not compile; its materials draw with the error shader");
            _failed = true;
            _failedVariants.Add(key);
            return null;
        }
        _variants[key] = program;
        return program;
    }

    internal override void DestroyNow()
    {
        // Library shaders live for the whole run.
    }

    private static Shader Add(Dictionary<string, Shader> library, string source)
    {
        var def = ShaderDefinition.Parse(source);
        var shader = new Shader(def);
        lock (library) library[def.name] = shader;
        return shader;
    }

    /// <summary>The run's library, with the engine's shaders and the host's declared ones from the first use.</summary>
    private static Dictionary<string, Shader> Library()
    {
        var state = RenderState.current;
        var library = state.library;
        lock (library)
        {
            if (state.builtInsLoaded) return library;
            state.builtInsLoaded = true;
        }
        var asm = typeof(Shader).Assembly;
        foreach (var resource in asm.GetManifestResourceNames().Order(StringComparer.Ordinal))
        {
            if (!resource.EndsWith(".shader", StringComparison.Ordinal)) continue;
            using var stream = asm.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            try
            {
                Add(library, reader.ReadToEnd());
            }
            catch (FormatException e)
            {
                Log.Error($"built-in shader {resource}: {e.Message}");
            }
        }
        string[] declared;
        lock (s_declared) declared = s_declared.ToArray();
        foreach (var source in declared) Add(library, source);
        return library;
    }
}
