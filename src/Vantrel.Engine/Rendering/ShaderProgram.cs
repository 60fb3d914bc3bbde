/*
 * Turns one keyword variant of a shader into a GL program and keeps the tables needed to feed it
 * values. Compile generates the two stage sources, has the device build them, then runs Locate,
 * which looks up uniform locations once and sorts the header's properties into uniforms, texture
 * slots and instanced attributes. Send and the Set methods write to whichever program is bound, so
 * the caller must bind this one first. A negative location marks a uniform the program lacks.
 */
using System.Runtime.InteropServices;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Rendering;

/// <summary>A compiled variant of a shader: its GL program, uniform locations and texture units.</summary>
internal sealed class ShaderProgram
{
    /// <summary>
    /// Value entries stand alone and leave textureId at 0; the other two roles are companions whose
    /// textureId names the texture they describe.
    /// </summary>
    internal enum UniformRole
    {
        Value,
        TextureScaleOffset,
        TexelSize,
    }

    internal struct Uniform
    {
        public int id;
        public int location;
        public ShaderPropertyType type;
        /// <summary>
        /// Upper limit on the elements Send uploads for array types.
        /// </summary>
        public int arraySize;
        /// <summary>
        /// Copied from the property for plain values; always true for a scale-offset companion and
        /// left false for a texel-size one.
        /// </summary>
        public bool declared;
        public Vector4 defaultValue;
        public UniformRole role;
        public int textureId; // the texture a companion belongs to
    }

    internal struct TextureSlot
    {
        public int id;
        public int unit;
        public string defaultTexture;
        public bool declared;
    }

    private ShaderProgram(IGraphicsDevice device, Shader shader, uint id)
    {
        this.device = device;
        this.shader = shader;
        this.id = id;
    }

    public IGraphicsDevice device { get; }

    public Shader shader { get; }

    public uint id { get; }

    /// <summary>
    /// Compared by reference, so once the current device is another object this program counts as
    /// dead and Shader.GetProgram compiles the variant again.
    /// </summary>
    public bool isLive => ReferenceEquals(device, GpuDevice.device);

    public int locObject2World, locMatrixV, locMatrixP, locMatrixVP, locTime, locUnscaledTime, locScreenParams, locCameraPos;

    public Uniform[] uniforms = [];

    public TextureSlot[] textures = [];

    /// <summary>The property ids carried in vertex attributes, with their slot and component.</summary>
    public (int id, int slot, int component, Vector4 defaultValue)[] instanced = [];

    /// <summary>The frame of <see cref="GpuDevice"/> whose camera values were last sent (skips resending them per batch).</summary>
    public int contextStamp = -1;

    /// <summary>
    /// Returns null when the device answers with id 0; Shader.GetProgram then remembers the failed
    /// keyword set and does not retry it within the same device generation.
    /// </summary>
    public static ShaderProgram? Compile(Shader shader, List<string> keywords)
    {
        var def = shader.definition;
        string vs = def.Generate(true, keywords), fs = def.Generate(false, keywords);
        var device = GpuDevice.device;
        uint id = device.CompileProgram(vs, fs);
        if (id == 0) return null;
        var program = new ShaderProgram(device, shader, id);
        program.Locate(def);
        var programs = GpuDevice.S.programs;
        // The list is shared, hence the lock; the program joins it only after Locate has filled
        // its tables.
        lock (programs) programs.Add(program);
        return program;
    }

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
        // GL writes uniforms to the bound program, so it must be in use before the sampler units
        // are set below.
        device.UseProgram(id);
        foreach (var p in def.properties)
        {
            if (p.instanced)
            {
                // Instanced values travel in vertex attributes, so no uniform location is looked
                // up for them.
                inst.Add((p.id, p.instanceSlot, p.instanceComponent, p.defaultValue));
                continue;
            }
            if (p.type == ShaderPropertyType.Texture)
            {
                int loc = Location(p.name);
                if (loc >= 0)
                {
                    // Units count only samplers the program has: of three textures where the
                    // second has no location, the first gets unit 0 and the third unit 1.
                    int unit = tex.Count;
                    tex.Add(new TextureSlot { id = p.id, unit = unit, defaultTexture = p.defaultTexture, declared = p.declared });
                    // GL stores this with the program, so the sampler-to-unit link is set once
                    // here.
                    device.SetUniformInt(loc, unit);
                }
                // Companions are looked up even when the sampler itself was not found.
                int st = Location(p.name + "_ST");
                if (st >= 0)
                    list.Add(new Uniform { id = p.stId, location = st, type = ShaderPropertyType.Vector, role = UniformRole.TextureScaleOffset, textureId = p.id, defaultValue = new Vector4(1, 1, 0, 0), declared = true });
                int ts = Location(p.name + "_TexelSize");
                if (ts >= 0)
                    list.Add(new Uniform { id = p.texelSizeId, location = ts, type = ShaderPropertyType.Vector, role = UniformRole.TexelSize, textureId = p.id });
                continue;
            }
            int location = Location(p.name);
            if (location < 0) continue;
            list.Add(new Uniform
            {
                id = p.id, location = location, type = p.type, arraySize = p.arraySize, declared = p.declared, defaultValue = p.defaultValue,
            });
        }
        // Leaves no program bound, so a caller must bind this one before sending values.
        device.UseProgram(0);
        uniforms = list.ToArray();
        textures = tex.ToArray();
        instanced = inst.ToArray();
    }

    private int Location(string name) => device.UniformLocation(id, name);

    // ---- sending values (to the program in use) ----

    public void SetMatrix(int location, in Matrix4x4 m)
    {
        if (location >= 0) device.SetUniformMatrix(location, m);
    }

    public void SetVector(int location, Vector4 v)
    {
        if (location >= 0) device.SetUniform(location, [v.x, v.y, v.z, v.w], 4);
    }

    public void SetVector3(int location, Vector3 v)
    {
        if (location >= 0) device.SetUniform(location, [v.x, v.y, v.z], 3);
    }

    /// <summary>Sends one resolved value in the form the uniform was declared with.</summary>
    public void Send(in Uniform u, in PropertyValue value)
    {
        // Entries built by Locate have a valid location, so the direct device calls here need no
        // check.
        switch (u.type)
        {
            case ShaderPropertyType.Float:
                device.SetUniform(u.location, [value.vector.x], 1);
                break;
            case ShaderPropertyType.Int:
                device.SetUniformInt(u.location, (int)value.vector.x);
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
                    // With arraySize 8, ten values are cut to 8, while three values write only the
                    // first 3 elements.
                    device.SetUniform(u.location, fa.AsSpan(0, Math.Min(fa.Length, u.arraySize)), 1);
                }
                else
                {
                    // Unset arrays read as zeros.
                    Span<float> zeros = stackalloc float[Math.Max(1, u.arraySize)];
                    // The language leaves stackalloc contents undefined, so the zeros must be
                    // written explicitly.
                    zeros.Clear();
                    device.SetUniform(u.location, zeros, 1);
                }
                break;
            case ShaderPropertyType.VectorArray:
                // The vectors are viewed as consecutive floats without copying: 3 vectors become
                // 12 floats, sent as 4 components each.
                if (value.reference is Vector4[] va && va.Length > 0)
                    device.SetUniform(u.location, MemoryMarshal.Cast<Vector4, float>(va.AsSpan(0, Math.Min(va.Length, u.arraySize))), 4);
                break;
        }
    }

    public override string ToString() => $"{shader.name} #{id}";
}
