/*
 * Turns the text of one shader file into a ShaderDefinition and, from that, the complete GLSL of
 * either stage. Parse walks the source once: header lines go to ParseHeaderLine and its helpers,
 * which fill the render state and property list, and section bodies are collected verbatim. After
 * that, ScanUniforms adds the uniforms the GLSL declares for itself, so properties covers both
 * kinds. Generate can then be called once per stage and keyword set; it only reads the definition.
 * Malformed headers and section order are reported through Fault with a source line number.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Rendering;

/// <summary>One property of a shader: declared in its header, or a uniform its GLSL declares by itself.</summary>
internal sealed class ShaderProperty
{
    /// <summary>
    /// Written into the generated GLSL as it stands, so for a header property it must be a plain
    /// identifier; ParseProperty checks this.
    /// </summary>
    public required string name;
    /// <summary>
    /// Comes from Shader.PropertyToID(name), and Find and the compiled program match properties by
    /// it rather than by the string.
    /// </summary>
    public required int id;
    public required ShaderPropertyType type;
    /// <summary>
    /// A float or int uses x alone and leaves the other components at 0; colors and vectors use all
    /// four.
    /// </summary>
    public Vector4 defaultValue;
    public string defaultTexture = "white";
    /// <summary>
    /// Element count for the two array types: 1 to 1024 when declared in the header, the literal
    /// from the GLSL when scanned. It stays 0 for other types.
    /// </summary>
    public int arraySize;

    /// <summary>Declared in the header (has a default; global values do not reach it).</summary>
    public bool declared;

    /// <summary>Carried per draw in a vertex attribute instead of a uniform: slot 0 or 1, or -1.</summary>
    public int instanceSlot = -1;

    /// <summary>The component of the slot for a float (0..3), or -1 for a whole vec4.</summary>
    public int instanceComponent = -1;

    /// <summary>For a texture: the ids of its "_ST" (scale, offset) and "_TexelSize" companions.</summary>
    public int stId;
    public int texelSizeId;

    public bool instanced => instanceSlot >= 0;
}

/// <summary>
/// A shader source of the host's GLSL library. Format: header lines, then GLSL 330 sections.
/// <code>
/// #shader Sprites/Default
/// #queue Transparent          (a number, or Background|Geometry|AlphaTest|Transparent|Overlay, optionally +N/-N)
/// #blend alpha                (opaque|alpha|additive|multiply|premultiplied)
/// #cull off                   (off|back|front)
/// #zwrite off                 (on|off)
/// #ztest on                   (on|off)
/// #keywords NAME ...          (material keywords that become #defines; each set compiles its own variant)
/// #property texture _MainTex white
/// #property color _Color 1 1 1 1
/// #property float _AnimOff 0 @instance0.z   (per-draw value in vertex attribute vertexInstance0.z)
/// #common / #vertex / #fragment             (GLSL; common code goes into both stages)
/// </code>
/// The engine declares the vertex inputs, the header's properties and its own uniforms (_Object2World,
/// _MatrixV, _MatrixP, _MatrixVP, _Time, _UnscaledTime, _ScreenParams, _WorldSpaceCameraPos) in front of each stage.
/// Instanced properties are readable in the vertex stage only, by their names.
/// </summary>
internal sealed partial class ShaderDefinition
{
    public string name = "";
    /// <summary>
    /// This and the following state fields hold what a shader gets when its header omits the
    /// matching line: opaque geometry, back faces culled, depth test and depth write on.
    /// </summary>
    public int queue = RenderQueue.Geometry;
    public BlendMode blend = BlendMode.Opaque;
    public CullMode cull = CullMode.Back;
    public bool zWrite = true;
    public bool zTest = true;
    public string[] keywords = [];
    public readonly List<ShaderProperty> properties = new();
    public string common = "";
    public string vertex = "";
    public string fragment = "";
    /// <summary>
    /// Source line number, counted from 1, of the first line after the section marker. 0 means the
    /// section is absent, which Parse relies on to detect a missing stage and Generate uses in its
    /// #line directives.
    /// </summary>
    public int commonLine;
    public int vertexLine;
    public int fragmentLine;

    /// <summary>
    /// Parse leaves these names out of the property list even if the GLSL declares them, because
    /// the engine supplies their values. Keep the list in step with the declarations in Generate
    /// and the lookups in ShaderProgram.Locate.
    /// </summary>
    public static readonly string[] EngineUniforms =
        ["_Object2World", "_MatrixV", "_MatrixP", "_MatrixVP", "_Time", "_UnscaledTime", "_ScreenParams", "_WorldSpaceCameraPos"];

    /// <summary>
    /// Linear search by property id; gives null when the shader has no such property.
    /// </summary>
    public ShaderProperty? Find(int id)
    {
        foreach (var p in properties)
            if (p.id == id) return p;
        return null;
    }

    /// <summary>Parses a source; throws <see cref="FormatException"/> naming the line of the fault.</summary>
    public static ShaderDefinition Parse(string source)
    {
        var def = new ShaderDefinition();
        var lines = source.Replace("\r\n", "\n").Split('\n');
        var section = 0; // 0 header, 1 common, 2 vertex, 3 fragment
        var bodies = new[] { new StringBuilder(), new StringBuilder(), new StringBuilder(), new StringBuilder() };
        for (int i = 0; i < lines.Length; i++)
        {
            // The trimmed copy is used to recognise directives, so they may be indented; the raw
            // copy goes into the bodies, so the GLSL keeps its own layout.
            string raw = lines[i], line = raw.Trim();
            int lineNo = i + 1;
            if (line is "#common" or "#vertex" or "#fragment")
            {
                int next = line switch { "#common" => 1, "#vertex" => 2, _ => 3 };
                // Sections must come in rising order and at most once. Going from the header (0)
                // straight to #vertex (2) is allowed, which makes #common optional, but a second
                // #vertex gives 2 <= 2 and faults.
                if (next <= section) throw Fault(lineNo, $"section {line} out of order");
                section = next;
                if (next == 1) def.commonLine = lineNo + 1;
                else if (next == 2) def.vertexLine = lineNo + 1;
                else def.fragmentLine = lineNo + 1;
                continue;
            }
            // Once a section has begun, everything but a section marker is GLSL. This lets
            // preprocessor lines such as #define or #if through, which ParseHeaderLine would
            // reject as unknown.
            if (section > 0)
            {
                bodies[section].Append(raw).Append('\n');
                continue;
            }
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            ParseHeaderLine(def, line, lineNo);
        }
        if (def.name.Length == 0) throw Fault(1, "no #shader line");
        // A source ending in a newline splits into one extra empty element. It is not counted, so
        // the fault names the last line that has text or was really written.
        int lastLine = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        if (def.vertexLine == 0 || def.fragmentLine == 0) throw Fault(lastLine, "a #vertex and a #fragment section are needed");
        def.common = bodies[1].ToString();
        def.vertex = bodies[2].ToString();
        def.fragment = bodies[3].ToString();
        // Runs after the header is complete, so a header property wins over a uniform of the same
        // name. Because each addition is seen by the next check, a uniform declared in both stages
        // is listed once.
        foreach (var u in ScanUniforms(def.common + def.vertex + def.fragment))
        {
            if (def.properties.Exists(p => p.name == u.name) || Array.IndexOf(EngineUniforms, u.name) >= 0) continue;
            def.properties.Add(u);
        }
        return def;
    }

    /// <summary>
    /// Splits at the first space only, so the rest of the line may itself hold spaces. A repeated
    /// setting overwrites the earlier one, whereas each #property line adds an entry.
    /// </summary>
    private static void ParseHeaderLine(ShaderDefinition def, string line, int lineNo)
    {
        int space = line.IndexOf(' ');
        string key = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        switch (key)
        {
            case "#shader":
                if (rest.Length == 0) throw Fault(lineNo, "#shader needs a name");
                def.name = rest;
                break;
            case "#queue":
                def.queue = ParseQueue(rest, lineNo);
                break;
            case "#blend":
                def.blend = rest switch
                {
                    "opaque" => BlendMode.Opaque,
                    "alpha" => BlendMode.Alpha,
                    "additive" => BlendMode.Additive,
                    "multiply" => BlendMode.Multiply,
                    "premultiplied" => BlendMode.PremultipliedAlpha,
                    _ => throw Fault(lineNo, $"unknown blend mode '{rest}'"),
                };
                break;
            case "#cull":
                def.cull = rest switch
                {
                    "off" => CullMode.Off,
                    "back" => CullMode.Back,
                    "front" => CullMode.Front,
                    _ => throw Fault(lineNo, $"unknown cull mode '{rest}'"),
                };
                break;
            case "#zwrite":
                def.zWrite = OnOff(rest, lineNo);
                break;
            case "#ztest":
                def.zTest = OnOff(rest, lineNo);
                break;
            case "#keywords":
                def.keywords = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                break;
            case "#property":
                def.properties.Add(ParseProperty(def, rest, lineNo));
                break;
            default:
                throw Fault(lineNo, $"unknown header line '{line}'");
        }
    }

    /// <summary>
    /// Reads a base, given as a name or a number, plus an optional signed offset. "Transparent+10"
    /// splits into "Transparent" and "+10", and the result is RenderQueue.Transparent + 10.
    /// </summary>
    private static int ParseQueue(string text, int lineNo)
    {
        // The search starts at index 1 so that a leading sign stays with the number: "-5" has no
        // offset and is parsed whole as the base.
        int sign = text.IndexOfAny(['+', '-'], 1);
        string baseName = sign < 0 ? text : text[..sign];
        int offset = 0;
        if (sign >= 0 && !int.TryParse(text[sign..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out offset))
            throw Fault(lineNo, $"bad queue '{text}'");
        int value = baseName switch
        {
            "Background" => RenderQueue.Background,
            "Geometry" => RenderQueue.Geometry,
            "AlphaTest" => RenderQueue.AlphaTest,
            "Transparent" => RenderQueue.Transparent,
            "Overlay" => RenderQueue.Overlay,
            _ => int.TryParse(baseName, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : throw Fault(lineNo, $"bad queue '{text}'"),
        };
        return value + offset;
    }

    private static bool OnOff(string text, int lineNo) => text switch
    {
        "on" => true,
        "off" => false,
        _ => throw Fault(lineNo, $"expected on or off, found '{text}'"),
    };

    private static ShaderProperty ParseProperty(ShaderDefinition def, string text, int lineNo)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (parts.Count < 2) throw Fault(lineNo, "#property needs a type and a name");
        int slot = -1, component = -1;
        // The token has to come off the list before the values are taken, or it would be counted
        // as one of them and break the check for four numbers or one array size.
        if (parts[^1].StartsWith('@'))
        {
            var m = InstanceToken().Match(parts[^1]);
            if (!m.Success) throw Fault(lineNo, $"bad instance slot '{parts[^1]}' (use @instance0.x .. @instance1.w, or @instance0/@instance1)");
            // The pattern admits only the digits 0 and 1 here, so subtracting '0' gives the slot
            // directly. A missing component leaves -1, meaning the whole vec4.
            slot = m.Groups[1].Value[0] - '0';
            component = m.Groups[2].Success ? "xyzw".IndexOf(m.Groups[2].Value[0]) : -1;
            parts.RemoveAt(parts.Count - 1);
        }
        string typeName = parts[0], name = parts[1];
        if (!IdentifierPattern().IsMatch(name)) throw Fault(lineNo, $"bad property name '{name}'");
        // Two entries with one name would make Generate declare the same uniform twice, which GLSL
        // rejects.
        if (def.properties.Exists(p => p.name == name)) throw Fault(lineNo, $"property {name} declared twice");
        var values = parts.Skip(2).ToArray();
        var type = typeName switch
        {
            "float" => ShaderPropertyType.Float,
            "int" => ShaderPropertyType.Int,
            "color" => ShaderPropertyType.Color,
            "vector" => ShaderPropertyType.Vector,
            "matrix" => ShaderPropertyType.Matrix,
            "texture" => ShaderPropertyType.Texture,
            "floatarray" => ShaderPropertyType.FloatArray,
            "vectorarray" => ShaderPropertyType.VectorArray,
            _ => throw Fault(lineNo, $"unknown property type '{typeName}'"),
        };
        var p = new ShaderProperty { name = name, id = Shader.PropertyToID(name), type = type, declared = true };
        switch (type)
        {
            case ShaderPropertyType.Float:
            case ShaderPropertyType.Int:
                // An int default is read as a float too, because both types share the x component;
                // ShaderProgram.Send casts it back.
                p.defaultValue = new Vector4(values.Length > 0 ? Number(values[0], lineNo) : 0f, 0, 0, 0);
                // A scalar fills one component of a slot, so the token must say which. Colors and
                // vectors have the opposite rule below: they need all four and must not name one.
                if (slot >= 0 && component < 0) throw Fault(lineNo, $"instanced {typeName} {name} needs a component (for example @instance0.x)");
                break;
            case ShaderPropertyType.Color:
            case ShaderPropertyType.Vector:
                // With no numbers given, a color starts as opaque white and a vector as zero. Any
                // count other than none or four is a fault.
                var fallback = type == ShaderPropertyType.Color ? Vector4.one : Vector4.zero;
                if (values.Length is not (0 or 4)) throw Fault(lineNo, $"{name} needs four numbers");
                p.defaultValue = values.Length == 0 ? fallback
                    : new Vector4(Number(values[0], lineNo), Number(values[1], lineNo), Number(values[2], lineNo), Number(values[3], lineNo));
                if (slot >= 0 && component >= 0) throw Fault(lineNo, $"instanced {typeName} {name} takes a whole slot (for example @instance1)");
                break;
            case ShaderPropertyType.Texture:
                p.defaultTexture = values.Length > 0 ? values[0] : "white";
                if (p.defaultTexture is not ("white" or "black" or "gray" or "grey" or "clear" or "bump"))
                    throw Fault(lineNo, $"unknown default texture '{p.defaultTexture}'");
                // The companion ids are derived from the texture's own name, so _MainTex is paired
                // with _MainTex_ST and _MainTex_TexelSize, the same names Generate declares.
                p.stId = Shader.PropertyToID(name + "_ST");
                p.texelSizeId = Shader.PropertyToID(name + "_TexelSize");
                break;
            case ShaderPropertyType.FloatArray:
            case ShaderPropertyType.VectorArray:
                // TryParse writes straight into the property, and the range test after it reads
                // that value, so the order of these conditions matters.
                if (values.Length != 1 || !int.TryParse(values[0], out p.arraySize) || p.arraySize is < 1 or > 1024)
                    throw Fault(lineNo, $"{name} needs an array size from 1 to 1024");
                break;
        }
        // A vertex attribute slot holds at most one vec4, so matrices, textures and arrays cannot
        // travel in it.
        if (slot >= 0 && type is not (ShaderPropertyType.Float or ShaderPropertyType.Int or ShaderPropertyType.Color or ShaderPropertyType.Vector))
            throw Fault(lineNo, $"{typeName} {name} cannot be instanced");
        p.instanceSlot = slot;
        p.instanceComponent = component;
        foreach (var other in def.properties)
            if (slot >= 0 && other.instanceSlot == slot && (other.instanceComponent < 0 || component < 0 || other.instanceComponent == component))
                throw Fault(lineNo, $"{name} and {other.name} share an instance slot");
        return p;
    }

    /// <summary>
    /// Finds uniforms by pattern in the joined GLSL text and yields them lazily. They keep declared
    /// at false, so Generate does not declare them a second time; a sampler keeps "white" as its
    /// default texture.
    /// </summary>
    private static IEnumerable<ShaderProperty> ScanUniforms(string glsl)
    {
        foreach (Match m in UniformPattern().Matches(glsl))
        {
            string glslType = m.Groups[1].Value, name = m.Groups[2].Value;
            int size = m.Groups[3].Success ? int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) : 0;
            // Type and arrayness together choose the property type: "uniform vec4 a[4];" gives
            // (vec4, true) and so VectorArray. GLSL types with no counterpart, such as vec3, yield
            // null and are skipped.
            ShaderPropertyType? type = (glslType, size > 0) switch
            {
                ("float", false) => ShaderPropertyType.Float,
                ("int", false) => ShaderPropertyType.Int,
                ("vec4", false) => ShaderPropertyType.Vector,
                ("mat4", false) => ShaderPropertyType.Matrix,
                ("sampler2D", false) => ShaderPropertyType.Texture,
                ("float", true) => ShaderPropertyType.FloatArray,
                ("vec4", true) => ShaderPropertyType.VectorArray,
                _ => null,
            };
            if (type == null) continue;
            var p = new ShaderProperty { name = name, id = Shader.PropertyToID(name), type = type.Value, arraySize = size };
            if (type == ShaderPropertyType.Texture)
            {
                p.stId = Shader.PropertyToID(name + "_ST");
                p.texelSizeId = Shader.PropertyToID(name + "_TexelSize");
            }
            yield return p;
        }
    }

    /// <summary>The full GLSL of one stage for a set of enabled keywords.</summary>
    public string Generate(bool vertexStage, IReadOnlyCollection<string> enabledKeywords)
    {
        var sb = new StringBuilder(4096);
        // GLSL requires #version ahead of everything but comments and white space, so nothing may
        // be appended before it.
        sb.Append("#version 330\n");
        sb.Append(vertexStage ? "#define VERTEX 1\n" : "#define FRAGMENT 1\n");
        // The defines precede the shader's own code so that its #if and #ifdef tests see them. The
        // caller decides which keywords are enabled; they are not compared with the keywords field
        // here.
        foreach (var k in enabledKeywords) sb.Append("#define ").Append(k).Append(" 1\n");
        sb.Append("uniform mat4 _Object2World;\nuniform mat4 _MatrixV;\nuniform mat4 _MatrixP;\nuniform mat4 _MatrixVP;\n");
        sb.Append("uniform vec4 _Time;\nuniform vec4 _UnscaledTime;\nuniform vec4 _ScreenParams;\nuniform vec3 _WorldSpaceCameraPos;\n");
        foreach (var p in properties)
        {
            // Scanned uniforms are already declared in the shader's own code, and instanced
            // properties are read from vertex attributes, so neither gets a uniform line.
            if (!p.declared || p.instanced) continue;
            switch (p.type)
            {
                case ShaderPropertyType.Float: sb.Append("uniform float ").Append(p.name).Append(";\n"); break;
                case ShaderPropertyType.Int: sb.Append("uniform int ").Append(p.name).Append(";\n"); break;
                case ShaderPropertyType.Color:
                case ShaderPropertyType.Vector: sb.Append("uniform vec4 ").Append(p.name).Append(";\n"); break;
                case ShaderPropertyType.Matrix: sb.Append("uniform mat4 ").Append(p.name).Append(";\n"); break;
                case ShaderPropertyType.Texture:
                    sb.Append("uniform sampler2D ").Append(p.name).Append(";\nuniform vec4 ").Append(p.name).Append("_ST;\nuniform vec4 ")
                        .Append(p.name).Append("_TexelSize;\n");
                    break;
                case ShaderPropertyType.FloatArray: sb.Append("uniform float ").Append(p.name).Append('[').Append(p.arraySize).Append("];\n"); break;
                case ShaderPropertyType.VectorArray: sb.Append("uniform vec4 ").Append(p.name).Append('[').Append(p.arraySize).Append("];\n"); break;
            }
        }
        if (vertexStage)
        {
            // These fixed locations are a contract with the code that binds vertex data: changing
            // a number here means changing the attribute setup as well.
            sb.Append("layout(location = 0) in vec3 vertexPosition;\nlayout(location = 1) in vec2 vertexTexCoord;\n");
            sb.Append("layout(location = 2) in vec3 vertexNormal;\nlayout(location = 3) in vec4 vertexColor;\n");
            sb.Append("layout(location = 5) in vec2 vertexTexCoord2;\n");
            sb.Append("layout(location = 8) in vec4 vertexInstance0;\nlayout(location = 9) in vec4 vertexInstance1;\n");
            foreach (var p in properties)
            {
                if (!p.instanced) continue;
                // Makes the property name an alias for its attribute, for example "#define
                // _AnimOff (vertexInstance0.z)", so shader code reads it like a uniform. The
                // parentheses keep it a single operand inside larger expressions.
                sb.Append("#define ").Append(p.name).Append(" (vertexInstance").Append(p.instanceSlot);
                if (p.instanceComponent >= 0) sb.Append('.').Append("xyzw"[p.instanceComponent]);
                sb.Append(")\n");
            }
        }
        // The #line directives restart numbering at each body, so GLSL compiler messages refer to
        // lines of the shader source and not to this generated text.
        if (common.Length > 0) sb.Append("#line ").Append(commonLine).Append('\n').Append(common);
        sb.Append("#line ").Append(vertexStage ? vertexLine : fragmentLine).Append('\n');
        sb.Append(vertexStage ? vertex : fragment);
        return sb.ToString();
    }

    /// <summary>
    /// Invariant culture keeps "0.5" readable on machines whose locale writes a decimal comma.
    /// </summary>
    private static float Number(string text, int lineNo) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : throw Fault(lineNo, $"bad number '{text}'");

    /// <summary>
    /// Builds the exception without throwing it, so callers can write "throw Fault(...)" inside
    /// switch arms and conditional expressions.
    /// </summary>
    private static FormatException Fault(int line, string message) => new($"line {line}: {message}");

    [GeneratedRegex(@"^@instance([01])(?:\.([xyzw]))?$")]
    private static partial Regex InstanceToken();

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex IdentifierPattern();

    /// <summary>
    /// Captures type, name and an optional array size. It expects one name per declaration, and the
    /// size must be written as digits because macros are not expanded here.
    /// </summary>
    [GeneratedRegex(@"\buniform\s+(\w+)\s+([A-Za-z_][A-Za-z0-9_]*)\s*(?:\[\s*(\d+)\s*\])?\s*;")]
    private static partial Regex UniformPattern();
}
