/*
 * Compiles a shader variant into a GL program and uploads values to its uniforms. Compile asks the
 * ShaderDefinition for both stages, loads them through rlgl and lets Locate look up each property
 * once, so drawing code can work from the uniforms, textures and instanced tables without name
 * lookups. Send and the Set methods upload to whichever program is currently enabled, so the
 * caller must enable the right one first. Programs belong to one GPU context: each records the
 * generation it was made in, and ForgetAll drops the registry when that context is lost.
 */
using System.Text;
using Raylib_cs;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Rendering;

/// <summary>A compiled variant of a shader: its GL program, uniform locations and texture units.</summary>
internal sealed unsafe class ShaderProgram
{
    /// <summary>
    /// Registry of compiled programs. Adding and clearing both take a lock on the list itself.
    /// </summary>
    private static readonly List<ShaderProgram> s_all = [];

    /// <summary>
    /// Tells where a uniform's value comes from: Value is looked up by its own id, while the other
    /// two describe the texture named by textureId.
    /// </summary>
    internal enum UniformRole
    {
        Value,
        TextureScaleOffset,
        TexelSize,
    }

    /// <summary>
    /// One uniform present in the linked program. The id is the engine's property id and the
    /// location is GL's index; Locate stores only entries whose location is not negative.
    /// </summary>
    internal struct Uniform
    {
        public int id;
        public int location;
        public ShaderPropertyType type;
        public int arraySize;
        public bool declared;
        public Vector4 defaultValue;
        public UniformRole role;
        public int textureId; // the texture a companion belongs to
    }

    /// <summary>
    /// A sampler the program really uses, with the texture unit assigned to it in Locate. The
    /// texture for id has to be bound to that unit when drawing.
    /// </summary>
    internal struct TextureSlot
    {
        public int id;
        public int unit;
        public string defaultTexture;
        public bool declared;
    }

    private ShaderProgram(Shader shader, uint id)
    {
        this.shader = shader;
        this.id = id;
        // Taken at creation and never updated, so isLive turns false once GpuDevice has moved on
        // to another generation.
        generation = GpuDevice.generation;
    }

    public Shader shader { get; }

    public uint id { get; }

    public int generation { get; }

    public bool isLive => GpuDevice.IsCurrent(generation);

    /// <summary>
    /// Locations of the engine's uniforms. A shader that does not use one gets -1, which the Set
    /// methods skip.
    /// </summary>
    public int locObject2World, locMatrixV, locMatrixP, locMatrixVP, locTime, locUnscaledTime, locScreenParams, locCameraPos;

    public Uniform[] uniforms = [];

    public TextureSlot[] textures = [];

    /// <summary>The property ids carried in vertex attributes, with their slot and component.</summary>
    public (int id, int slot, int component, Vector4 defaultValue)[] instanced = [];

    /// <summary>The frame of <see cref="GpuDevice"/> whose camera values were last sent (skips resending them per batch).</summary>
    public int contextStamp = -1;

    /// <summary>
    /// Gives null when no program of its own could be built, so callers must handle that case. The
    /// keywords become #defines in both stages.
    /// </summary>
    public static ShaderProgram? Compile(Shader shader, List<string> keywords)
    {
        var def = shader.definition;
        string vs = def.Generate(true, keywords), fs = def.Generate(false, keywords);
        uint id;
        // The native loader reads C strings, so each source needs a closing zero byte, and the
        // arrays stay pinned while it reads them.
        var vsBytes = Encoding.UTF8.GetBytes(vs + "\0");
        var fsBytes = Encoding.UTF8.GetBytes(fs + "\0");
        fixed (byte* v = vsBytes)
        fixed (byte* f = fsBytes)
        {
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        }
        // rlgl can fall back to its built-in shader when compiling fails, so getting that id
        // counts as a failure just like 0.
        if (id == 0 || id == Rlgl.GetShaderIdDefault()) return null;
        var program = new ShaderProgram(shader, id);
        program.Locate(def);
        lock (s_all) s_all.Add(program);
        return program;
    }

    /// <summary>The context went away: every program died with it.</summary>
    public static void ForgetAll()
    {
        lock (s_all) s_all.Clear();
    }

    /// <summary>
    /// Fills the lookup tables from the definition. It must run after linking, since GL reports
    /// locations only for uniforms that survive in the linked program.
    /// </summary>
    private void Locate(ShaderDefinition def)
    {
        locObject2World = Location("_Object2World");
        locMatrixV = Location("_MatrixV");
        locMatrixP = Location("_MatrixP");
        locMatrixVP = Location("_MatrixVP");
        locTime = Location("_Time");
        locUnscaledTime = Location("_UnscaledTime");
        locScreenParams = Location("_ScreenParams");
        locCameraPos = Location("_WorldSpaceCameraPos");
        var list = new List<Uniform>();
        var tex = new List<TextureSlot>();
        var inst = new List<(int, int, int, Vector4)>();
        // Setting the sampler units below writes to the enabled program, so this one has to be
        // active during the loop.
        Rlgl.EnableShader(id);
        foreach (var p in def.properties)
        {
            if (p.instanced)
            {
                // Instanced properties are vertex attributes, so there is no uniform location to
                // ask for; slot and component are enough to place the value.
                inst.Add((p.id, p.instanceSlot, p.instanceComponent, p.defaultValue));
                continue;
            }
            if (p.type == ShaderPropertyType.Texture)
            {
                int loc = Location(p.name);
                if (loc >= 0)
                {
                    // Units are numbered by the samplers kept, not by the properties. If the
                    // second of three textures is unused, the first and third get units 0 and 1.
                    // GL stores the unit in the program, so it is set only here.
                    int unit = tex.Count;
                    tex.Add(new TextureSlot { id = p.id, unit = unit, defaultTexture = p.defaultTexture, declared = p.declared });
                    Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
                }
                int st = Location(p.name + "_ST");
                // Looked up apart from the sampler, since a shader may use either one without the
                // other. The default (1, 1, 0, 0) is scale 1 and offset 0, which leaves texture
                // coordinates unchanged.
                if (st >= 0)
                    list.Add(new Uniform { id = p.stId, location = st, type = ShaderPropertyType.Vector, role = UniformRole.TextureScaleOffset, textureId = p.id, defaultValue = new Vector4(1, 1, 0, 0), declared = true });
                int ts = Location(p.name + "_TexelSize");
                if (ts >= 0)
                    list.Add(new Uniform { id = p.texelSizeId, location = ts, type = ShaderPropertyType.Vector, role = UniformRole.TexelSize, textureId = p.id });
                continue;
            }
            int location = Location(p.name);
            // Unused uniforms are removed by the GLSL compiler and report -1; leaving them out
            // spares later uploads.
            if (location < 0) continue;
            list.Add(new Uniform
            {
                id = p.id, location = location, type = p.type, arraySize = p.arraySize, declared = p.declared, defaultValue = p.defaultValue,
            });
        }
        Rlgl.DisableShader();
        uniforms = list.ToArray();
        textures = tex.ToArray();
        instanced = inst.ToArray();
    }

    private int Location(string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* b = bytes) return Rlgl.GetLocationUniform(id, (sbyte*)b);
    }

    // ---- sending values ----

    public static void SetMatrix(int location, in Matrix4x4 m)
    {
        // A negative location means the shader does not use the uniform, so the matrix conversion
        // is skipped as well.
        if (location < 0) return;
        Rlgl.SetUniformMatrix(location, GpuDevice.ToNumerics(m));
    }

    public static void SetVector(int location, Vector4 v)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void SetVector3(int location, Vector3 v)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>Sends one resolved value in the form the uniform was declared with.</summary>
    public static void Send(in Uniform u, in PropertyValue value)
    {
        switch (u.type)
        {
            case ShaderPropertyType.Float:
                float f = value.vector.x;
                Rlgl.SetUniform(u.location, &f, (int)ShaderUniformDataType.Float, 1);
                break;
            case ShaderPropertyType.Int:
                // The cast drops the fraction toward zero: 2.9 becomes 2 and -2.9 becomes -2.
                int i = (int)value.vector.x;
                Rlgl.SetUniform(u.location, &i, (int)ShaderUniformDataType.Int, 1);
                break;
            case ShaderPropertyType.Color:
            case ShaderPropertyType.Vector:
                SetVector(u.location, value.vector);
                break;
            case ShaderPropertyType.Matrix:
                SetMatrix(u.location, value.asMatrix);
                break;
            case ShaderPropertyType.FloatArray:
                if (value.reference is float[] fa && fa.Length > 0)
                {
                    // Never sends more than the uniform can hold: 10 values for an array of 8 send
                    // the first 8, and 3 values update only the first 3 elements.
                    int n = Math.Min(fa.Length, u.arraySize);
                    fixed (float* p = fa) Rlgl.SetUniform(u.location, p, (int)ShaderUniformDataType.Float, n);
                }
                else
                {
                    // Unset arrays read as zeros.
                    var zeros = stackalloc float[Math.Max(1, u.arraySize)];
                    // Memory from stackalloc is not guaranteed to be zero, so it is cleared before
                    // the upload.
                    new Span<float>(zeros, Math.Max(1, u.arraySize)).Clear();
                    Rlgl.SetUniform(u.location, zeros, (int)ShaderUniformDataType.Float, Math.Max(1, u.arraySize));
                }
                break;
            case ShaderPropertyType.VectorArray:
                if (value.reference is Vector4[] va && va.Length > 0)
                {
                    int n = Math.Min(va.Length, u.arraySize);
                    fixed (Vector4* p = va) Rlgl.SetUniform(u.location, p, (int)ShaderUniformDataType.Vec4, n);
                }
                break;
        }
    }

    public override string ToString() => $"{shader.name} #{id}";
}
