/*
 * Turns manifests, materials, meshes and templates into compact UTF-8 JSON and back. The writers
 * hand a body to one shared helper that owns the stream; the readers parse the bytes, take fields
 * through JsonCheck and throw InvalidDataException when a rule checked here is broken. Materials
 * load in two steps: ReadMaterial gives plain data with unresolved texture references, and
 * BuildMaterial later looks up shader and textures, where a missing one is logged instead of
 * thrown. Templates are trees read and written by recursion, and their node references are checked
 * once the whole tree has been counted. The static fields are read-only tables and options, so
 * calls share no changing state.
 */
using System.Text.Json;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;

namespace Vantrel.Engine.Assets;

/// <summary>The JSON entries of materials, meshes, templates and the manifest: written by
/// <see cref="BundleWriter"/>, read when an asset is loaded (see the format at the top of <see cref="BundleArchive"/>).</summary>
internal static class AssetCodecs
{
    /// <summary>
    /// Written by WriteTemplate and compared for equality by ReadTemplate, so raising it makes
    /// templates stored under the former number unreadable unless the reader is taught to accept
    /// both.
    /// </summary>
    public const int TemplateFormat = 1;
    /// <summary>
    /// Counted over the whole tree, not per parent: ReadNode stops at the first node past it, so
    /// exactly 100,000 nodes still load.
    /// </summary>
    public const int MaxTemplateNodes = 100_000;

    /// <summary>
    /// With validation left on, the writer throws when a body produces badly formed JSON, such as a
    /// value without a property name inside an object, so a mistake in a codec shows up at writing
    /// time.
    /// </summary>
    private static readonly JsonWriterOptions s_writerOptions = new() { Indented = false, SkipValidation = false };

    private static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is copied: disposing flushes the bytes it
        // still holds, and copying earlier would give a cut-off entry.
        using (var w = new Utf8JsonWriter(buffer, s_writerOptions)) body(w);
        return buffer.ToArray();
    }

    private static void WriteFloats(Utf8JsonWriter w, string name, ReadOnlySpan<float> values)
    {
        w.WriteStartArray(name);
        // Utf8JsonWriter refuses NaN and infinity with an ArgumentException, so a value that is
        // not finite ends the whole write and no bytes are returned.
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Shared by the "texture" entry of a material and the "$ref" value of a template; both are
    /// read back by BundleIndex.ParseReference, so the entry names here must stay in step with it.
    /// The kind is left out when it is not set.
    /// </summary>
    public static void WriteReference(Utf8JsonWriter w, AssetReference r)
    {
        w.WriteStartObject();
        w.WriteString("bundle", r.bundle);
        w.WriteString("asset", r.asset);
        if (r.kind is { } k) w.WriteString("kind", AssetKinds.Name(k));
        w.WriteEndObject();
    }

    // ---- manifest ----

    public static byte[] WriteManifest(AssetBundleManifest manifest) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("bundles");
        // Bundles and dependencies keep their order, because it carries meaning: the manifest
        // hands both out in this order and walks the dependencies by it.
        foreach (var b in manifest.GetAllAssetBundles())
        {
            w.WriteStartObject();
            w.WriteString("name", b);
            w.WriteStartArray("dependencies");
            foreach (var d in manifest.GetDirectDependencies(b)) w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    public static AssetBundleManifest ReadManifest(byte[] data)
    {
        using var doc = JsonCheck.Parse(data);
        var root = JsonCheck.Object(doc.RootElement, "the manifest");
        var list = new List<KeyValuePair<string, string[]>>();
        foreach (var b in JsonCheck.Array(root, "bundles", true))
        {
            JsonCheck.Object(b, "a manifest entry");
            // Names are not compared here; the manifest's constructor drops empty and repeated
            // ones. Entries "a", "B", "b" give two bundles, "a" and "B", and "b" loses its
            // dependency list because the first entry wins and case is ignored.
            list.Add(new(JsonCheck.String(b, "name", null, 1024), JsonCheck.Strings(b, "dependencies")));
        }
        return new AssetBundleManifest(list);
    }

    // ---- materials ----

    private static readonly (ShaderPropertyType type, string name)[] s_propertyTypes =
    [
        (ShaderPropertyType.Float, "float"), (ShaderPropertyType.Int, "int"), (ShaderPropertyType.Color, "color"),
        (ShaderPropertyType.Vector, "vector"), (ShaderPropertyType.Matrix, "matrix"), (ShaderPropertyType.Texture, "texture"),
        (ShaderPropertyType.FloatArray, "floats"), (ShaderPropertyType.VectorArray, "vectors"),
    ];

    /// <summary>
    /// Serves both directions, BlendName and TryParseBlend. The names are stored in bundles, so
    /// renaming one makes materials that use it unreadable, and a new mode needs a row here or
    /// BlendName throws when First finds no match.
    /// </summary>
    private static readonly (BlendMode mode, string name)[] s_blends =
    [
        (BlendMode.Opaque, "opaque"), (BlendMode.Alpha, "alpha"), (BlendMode.Additive, "additive"),
        (BlendMode.Multiply, "multiply"), (BlendMode.PremultipliedAlpha, "premultiplied"),
    ];

    public static string BlendName(BlendMode mode) => s_blends.First(b => b.mode == mode).name;

    /// <summary>
    /// Ignores case, so "Alpha" and "alpha" give the same mode. On failure the mode is the enum's
    /// default value, which says nothing by itself; callers must look at the result, as
    /// ReadMaterial does.
    /// </summary>
    public static bool TryParseBlend(string name, out BlendMode mode)
    {
        foreach (var b in s_blends)
        {
            if (!string.Equals(b.name, name, StringComparison.OrdinalIgnoreCase)) continue;
            mode = b.mode;
            return true;
        }
        mode = default;
        return false;
    }

    /// <summary>The number of values a property of the type holds, or -1 for "any", -4 for "a multiple of 4".</summary>
    public static int ValueCount(ShaderPropertyType type) => type switch
    {
        ShaderPropertyType.Float or ShaderPropertyType.Int => 1,
        ShaderPropertyType.Color or ShaderPropertyType.Vector or ShaderPropertyType.Texture => 4,
        ShaderPropertyType.Matrix => 16,
        ShaderPropertyType.FloatArray => -1,
        _ => -4,
    };

    /// <summary>
    /// Runs on writing and on reading, which is what lets BuildMaterial index the values without
    /// testing lengths: a matrix that passed has 16 values, so v[15] exists.
    /// </summary>
    public static void CheckProperty(MaterialProperty p)
    {
        if (string.IsNullOrEmpty(p.name)) throw new InvalidDataException("a material property has no name");
        int count = ValueCount(p.type), n = p.values.Length;
        // The negative counts are rules, not sizes. A vector array with 8 values passes as two
        // vectors, while 6 or 0 values fail; a float array needs at least one.
        bool ok = count switch { -1 => n >= 1, -4 => n >= 4 && n % 4 == 0, _ => n == count };
        if (!ok) throw new InvalidDataException($"material property {p.name} ({p.type}) has {n} values");
        if (p.values.Any(v => !float.IsFinite(v))) throw new InvalidDataException($"material property {p.name} has a value that is not finite");
        // The reverse is allowed: a texture property without a reference is valid and is built as
        // an empty texture with its scale and offset.
        if (p.texture != null && p.type != ShaderPropertyType.Texture) throw new InvalidDataException($"material property {p.name} is not a texture");
    }

    public static byte[] WriteMaterial(MaterialData m) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("shader", m.shader);
        // The queue and the blend mode are written when set and left out otherwise, so "not
        // overridden" survives the round trip as null and BuildMaterial leaves the new material's
        // own setting alone.
        if (m.renderQueue is { } q) w.WriteNumber("renderQueue", q);
        if (m.blend is { } b) w.WriteString("blend", BlendName(b));
        w.WriteStartArray("keywords");
        foreach (var k in m.keywords) w.WriteStringValue(k);
        w.WriteEndArray();
        w.WriteStartArray("properties");
        foreach (var p in m.properties)
        {
            // A bad property throws out of the body, so the whole material fails to write instead
            // of being stored in a form ReadMaterial would refuse.
            CheckProperty(p);
            w.WriteStartObject();
            w.WriteString("name", p.name);
            w.WriteString("type", s_propertyTypes.First(t => t.type == p.type).name);
            WriteFloats(w, "values", p.values);
            if (p.texture != null)
            {
                w.WritePropertyName("texture");
                WriteReference(w, p.texture);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    public static MaterialData ReadMaterial(byte[] data)
    {
        using var doc = JsonCheck.Parse(data);
        var root = JsonCheck.Object(doc.RootElement, "a material");
        var m = new MaterialData(JsonCheck.String(root, "shader", null, 256));
        // Asking for the entry first keeps null for a material that sets no queue; a default
        // number here would turn into an override in BuildMaterial.
        if (JsonCheck.Has(root, "renderQueue")) m.renderQueue = JsonCheck.Int(root, "renderQueue", null, -1, 5000);
        if (JsonCheck.Has(root, "blend"))
        {
            var b = JsonCheck.String(root, "blend");
            // An unknown name fails the read instead of falling back to some mode, which would
            // draw the material wrongly without a word.
            m.blend = TryParseBlend(b, out var mode) ? mode : throw new InvalidDataException($"unknown blend mode {b}");
        }
        m.keywords.AddRange(JsonCheck.Strings(root, "keywords"));
        foreach (var p in JsonCheck.Array(root, "properties", false, 4096))
        {
            JsonCheck.Object(p, "a material property");
            var typeName = JsonCheck.String(p, "type");
            // Compared exactly, unlike blend names: "float" is found and "Float" is not. The index
            // is kept because -1 tells a missing name apart from a real row, which a default tuple
            // could not.
            int t = Array.FindIndex(s_propertyTypes, x => x.name == typeName);
            if (t < 0) throw new InvalidDataException($"unknown material property type {typeName}");
            // Parsed but not looked up. Resolving waits for BuildMaterial, which knows the owning
            // bundle.
            var texture = JsonCheck.Has(p, "texture") ? BundleIndex.ParseReference(p.GetProperty("texture")) : null;
            var prop = new MaterialProperty(JsonCheck.String(p, "name", null, 256), s_propertyTypes[t].type,
                JsonCheck.Floats(p, "values", -1, true, 1 << 16)!, texture);
            // How many values are right depends on the type, so the count is checked here, once
            // type and values are together.
            CheckProperty(prop);
            m.properties.Add(prop);
        }
        return m;
    }

    /// <summary>A material from its stored form; textures resolve against open bundles (the owner first).</summary>
    public static Material BuildMaterial(MaterialData data, string name, AssetBundle? owner)
    {
        var shader = Shader.Find(data.shader);
        if (shader == null)
        {
            Log.Warning($"material {name}: there is no shader {data.shader}; it draws with the error shader");
            // The material is still made, so a missing shader shows as a wrongly drawn object and
            // not as a failed load. One of these two shaders has to be present, as the result is
            // passed on as not null.
            shader = Shader.Find("Hidden/Error") ?? Shader.Find("Unlit/Color")!;
        }
        var m = new Material(shader) { name = name };
        if (data.renderQueue is { } q) m.renderQueue = q;
        if (data.blend is { } b) m.blendMode = b;
        foreach (var k in data.keywords) m.EnableKeyword(k);
        foreach (var p in data.properties)
        {
            // The indexing below relies on CheckProperty having passed. Data from ReadMaterial
            // has; data put together by hand must be checked by its maker first.
            var v = p.values;
            switch (p.type)
            {
                case ShaderPropertyType.Float: m.SetFloat(p.name, v[0]); break;
                // Integers are stored as floats, and the cast cuts towards zero: 2.9 becomes 2 and
                // -2.9 becomes -2. Whole numbers are exact up to 16,777,216; beyond that
                // neighbouring values can merge.
                case ShaderPropertyType.Int: m.SetInt(p.name, (int)v[0]); break;
                case ShaderPropertyType.Color: m.SetColor(p.name, new Color(v[0], v[1], v[2], v[3])); break;
                case ShaderPropertyType.Vector: m.SetVector(p.name, new Vector4(v[0], v[1], v[2], v[3])); break;
                case ShaderPropertyType.Matrix:
                    var matrix = new Matrix4x4();
                    // The stored order is that of the matrix's own single-number indexer, so
                    // changing that indexer would change the meaning of stored matrices.
                    for (int i = 0; i < 16; i++) matrix[i] = v[i];
                    m.SetMatrix(p.name, matrix);
                    break;
                case ShaderPropertyType.FloatArray: m.SetFloatArray(p.name, v); break;
                case ShaderPropertyType.VectorArray:
                    var vectors = new Vector4[v.Length / 4];
                    // Four floats make one vector: with 8 values, i = 1 takes v[4] to v[7].
                    for (int i = 0; i < vectors.Length; i++) vectors[i] = new Vector4(v[4 * i], v[4 * i + 1], v[4 * i + 2], v[4 * i + 3]);
                    m.SetVectorArray(p.name, vectors);
                    break;
                case ShaderPropertyType.Texture:
                    Texture? texture = null;
                    if (p.texture != null)
                    {
                        // The cast gives null for an asset that is not a texture as well as for
                        // one not found, so both end in the same warning. A property without a
                        // reference skips this and stays empty silently.
                        texture = AssetResolver.Resolve(p.texture, typeof(Texture), owner) as Texture;
                        if (texture == null) Log.Warning($"material {name}: texture {p.texture} is not in an open bundle; {p.name} stays empty");
                    }
                    m.SetTexture(p.name, texture);
                    // The four values are scale x, scale y, offset x, offset y: [2, 2, 0.5, 0]
                    // sets a scale of 2 by 2 and an offset of 0.5 along x. They are set even when
                    // the texture is null.
                    m.SetTextureScale(p.name, new Vector2(v[0], v[1]));
                    m.SetTextureOffset(p.name, new Vector2(v[2], v[3]));
                    break;
            }
        }
        return m;
    }

    // ---- meshes ----

    public static byte[] WriteMesh(Mesh mesh) => Write(w =>
    {
        w.WriteStartObject();
        var vertices = mesh.vertices;
        w.WriteStartArray("vertices");
        // Positions go out flat, x, y, z after one another, without a count; ReadMesh gets the
        // vertex count by dividing the length by 3, and sizes the other channels by it.
        foreach (var p in vertices)
        {
            w.WriteNumberValue(p.x);
            w.WriteNumberValue(p.y);
            w.WriteNumberValue(p.z);
        }
        w.WriteEndArray();
        WriteVector2s(w, "uv", mesh.uv);
        WriteVector2s(w, "uv2", mesh.uv2);
        var normals = mesh.normals;
        // An absent channel is left out and not written as an empty array, since ReadMesh takes a
        // present one to hold a value for each vertex.
        if (normals.Length > 0)
        {
            w.WriteStartArray("normals");
            foreach (var n in normals)
            {
                w.WriteNumberValue(n.x);
                w.WriteNumberValue(n.y);
                w.WriteNumberValue(n.z);
            }
            w.WriteEndArray();
        }
        var colors = mesh.colors;
        if (colors.Length > 0)
        {
            w.WriteStartArray("colors");
            foreach (var c in colors)
            {
                w.WriteNumberValue(c.r);
                w.WriteNumberValue(c.g);
                w.WriteNumberValue(c.b);
                w.WriteNumberValue(c.a);
            }
            w.WriteEndArray();
        }
        w.WriteStartArray("submeshes");
        // A sub-mesh is known by its place in the outer array alone, so one without triangles is
        // still written, as an empty array; skipping it would shift the later ones to other
        // indices.
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            w.WriteStartArray();
            foreach (var i in mesh.GetTriangles(s)) w.WriteNumberValue(i);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    private static void WriteVector2s(Utf8JsonWriter w, string name, Vector2[] values)
    {
        if (values.Length == 0) return;
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            w.WriteNumberValue(v.x);
            w.WriteNumberValue(v.y);
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// ReadMesh passes three times this, 12,582,912, as the limit for two lists: the coordinates,
    /// and the indices of a single sub-mesh, which allows 4,194,304 triangles in each.
    /// </summary>
    public const int MaxMeshVertices = 4 * 1024 * 1024;

    public static Mesh ReadMesh(byte[] data, string name)
    {
        using var doc = JsonCheck.Parse(data);
        var root = JsonCheck.Object(doc.RootElement, "a mesh");
        var v = JsonCheck.Floats(root, "vertices", -1, true, 3 * MaxMeshVertices)!;
        // Nine numbers make three vertices; ten are refused, since the division below would
        // silently drop the last one.
        if (v.Length % 3 != 0) throw new InvalidDataException("\"vertices\" is not a list of x, y, z");
        int count = v.Length / 3;
        var vertices = new Vector3[count];
        for (int i = 0; i < count; i++) vertices[i] = new Vector3(v[3 * i], v[3 * i + 1], v[3 * i + 2]);
        var mesh = new Mesh { name = name };
        var submeshes = new List<int[]>();
        foreach (var s in JsonCheck.Array(root, "submeshes", true, 256))
        {
            // Indices are bounded by the last vertex, so with 3 vertices the highest is 2. Without
            // vertices the bound would be -1; Math.Max keeps it at 0, which lets an index 0
            // through to the check below.
            var tris = JsonCheck.Ints(s, "submeshes", 0, Math.Max(0, count - 1), 3 * MaxMeshVertices);
            if (tris.Length % 3 != 0) throw new InvalidDataException("a sub-mesh is not a list of triangles");
            // Catches what the clamped bound above lets pass: an index of 0 in a mesh that has no
            // vertex 0.
            if (tris.Length > 0 && count == 0) throw new InvalidDataException("triangles without vertices");
            submeshes.Add(tris);
        }
        mesh.vertices = vertices;
        // At least one sub-mesh is kept even when the list is empty. The count is set ahead of the
        // loop because SetTriangles addresses sub-meshes by index.
        mesh.subMeshCount = Math.Max(1, submeshes.Count);
        for (int i = 0; i < submeshes.Count; i++) mesh.SetTriangles(submeshes[i], i, false);
        if (Vector2s(root, "uv", count) is { } uv) mesh.uv = uv;
        if (Vector2s(root, "uv2", count) is { } uv2) mesh.uv2 = uv2;
        // Null means the mesh has no normals and the channel is left untouched; the loop needs
        // three floats per vertex, the length asked for here.
        if (JsonCheck.Floats(root, "normals", 3 * count) is { } n)
        {
            var normals = new Vector3[count];
            for (int i = 0; i < count; i++) normals[i] = new Vector3(n[3 * i], n[3 * i + 1], n[3 * i + 2]);
            mesh.normals = normals;
        }
        if (JsonCheck.Floats(root, "colors", 4 * count) is { } c)
        {
            var colors = new Color[count];
            for (int i = 0; i < count; i++) colors[i] = new Color(c[4 * i], c[4 * i + 1], c[4 * i + 2], c[4 * i + 3]);
            mesh.colors = colors;
        }
        // Bounds are not stored in the entry, so they are computed here, after positions and
        // triangles are in place.
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Returns null for an absent channel so the caller can leave the mesh's own value alone. For 2
    /// vertices it asks for 4 floats and pairs them as (f[0], f[1]) and (f[2], f[3]).
    /// </summary>
    private static Vector2[]? Vector2s(JsonElement root, string name, int count)
    {
        if (JsonCheck.Floats(root, name, 2 * count) is not { } f) return null;
        var result = new Vector2[count];
        for (int i = 0; i < count; i++) result[i] = new Vector2(f[2 * i], f[2 * i + 1]);
        return result;
    }

    // ---- templates ----

    public static byte[] WriteTemplate(TemplateNode root) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("format", TemplateFormat);
        w.WritePropertyName("root");
        WriteNode(w, root, 0);
        w.WriteEndObject();
    });

    private static void WriteNode(Utf8JsonWriter w, TemplateNode n, int depth)
    {
        // The root is depth 0, so a node 100 steps below it still passes and the next one throws.
        // A template level costs two levels of JSON, the node's object and its "children" array.
        if (depth > 100) throw new InvalidDataException("a template is nested more than 100 levels deep");
        w.WriteStartObject();
        w.WriteString("name", n.name);
        w.WriteString("tag", n.tag);
        w.WriteNumber("layer", n.layer);
        w.WriteBoolean("active", n.active);
        WriteFloats(w, "position", [n.localPosition.x, n.localPosition.y, n.localPosition.z]);
        WriteFloats(w, "rotation", [n.localRotation.x, n.localRotation.y, n.localRotation.z, n.localRotation.w]);
        WriteFloats(w, "scale", [n.localScale.x, n.localScale.y, n.localScale.z]);
        // Left out for a plain transform because ReadNode falls back to the same constant; if the
        // constant changed, stored nodes without the entry would take the new value.
        if (n.transformType != TemplateNode.PlainTransform) w.WriteString("transform", n.transformType);
        if (n.transformFields.Count > 0) WriteFields(w, "transformFields", n.transformFields);
        w.WriteStartArray("components");
        foreach (var c in n.components)
        {
            w.WriteStartObject();
            w.WriteString("type", c.type);
            WriteFields(w, "fields", c.fields);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("children");
        foreach (var child in n.children) WriteNode(w, child, depth + 1);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteFields(Utf8JsonWriter w, string name, List<TemplateField> fields)
    {
        // Fields become the properties of one JSON object in list order, and ReadFields enumerates
        // them in that same order.
        w.WriteStartObject(name);
        foreach (var f in fields)
        {
            w.WritePropertyName(f.name);
            WriteValue(w, f.value);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Simple values map to their JSON counterparts, while assets and nodes become objects marked
    /// by "$ref" or "$node", the marks ReadValue tells them apart by. A new kind needs a case here
    /// and there: without one nothing is written after the property name and the JSON is broken.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, TemplateValue v)
    {
        switch (v.kind)
        {
            case TemplateValueKind.Null: w.WriteNullValue(); break;
            case TemplateValueKind.Bool: w.WriteBooleanValue(v.boolean); break;
            case TemplateValueKind.Number:
                // Tested here so the failure is an InvalidDataException like the codec's other
                // data errors; the writer itself would throw an ArgumentException.
                if (!double.IsFinite(v.number)) throw new InvalidDataException("a template number is not finite");
                w.WriteNumberValue(v.number);
                break;
            case TemplateValueKind.String: w.WriteStringValue(v.text); break;
            case TemplateValueKind.List:
                w.WriteStartArray();
                foreach (var item in v.items) WriteValue(w, item);
                w.WriteEndArray();
                break;
            case TemplateValueKind.Asset:
                w.WriteStartObject();
                w.WritePropertyName("$ref");
                WriteReference(w, v.asset!);
                w.WriteEndObject();
                break;
            case TemplateValueKind.Node:
                w.WriteStartObject();
                w.WriteNumber("$node", v.node);
                if (v.component != null) w.WriteString("$component", v.component);
                w.WriteEndObject();
                break;
        }
    }

    public static TemplateNode ReadTemplate(byte[] data)
    {
        using var doc = JsonCheck.Parse(data);
        var root = JsonCheck.Object(doc.RootElement, "a template");
        int format = JsonCheck.Int(root, "format");
        if (format != TemplateFormat) throw new InvalidDataException($"template format {format} is not supported");
        if (!root.TryGetProperty("root", out var r)) throw new InvalidDataException("\"root\" is missing");
        // Passed by reference through the recursion, so it ends as the total number of nodes in
        // the tree.
        int count = 0;
        var node = ReadNode(r, ref count);
        // References are checked in a second pass because a field may name a node that comes
        // later, and the total is known when the tree is complete. A root with two children counts
        // 3: node 2 is accepted and node 3 refused.
        foreach (var n in node.DepthFirst())
        {
            foreach (var f in n.transformFields.Concat(n.components.SelectMany(c => c.fields)))
                CheckNodeRefs(f.value, count);
        }
        return node;
    }

    private static void CheckNodeRefs(TemplateValue v, int count)
    {
        if (v.kind == TemplateValueKind.Node && v.node >= count) throw new InvalidDataException($"a field names node {v.node} of {count}");
        // Goes into lists, which may hold references at any depth. The items are walked for values
        // of all kinds, so they must be an empty collection, not null, where there are none.
        foreach (var item in v.items) CheckNodeRefs(item, count);
    }

    private static TemplateNode ReadNode(JsonElement o, ref int count)
    {
        JsonCheck.Object(o, "a template node");
        // Counted before the children are read, so an oversized template stops at the first node
        // too many instead of being built in full.
        if (++count > MaxTemplateNodes) throw new InvalidDataException($"a template has more than {MaxTemplateNodes} nodes");
        var n = new TemplateNode(JsonCheck.String(o, "name", "", 1024))
        {
            tag = JsonCheck.String(o, "tag", "Untagged", 256),
            layer = JsonCheck.Int(o, "layer", 0, 0, 31),
            active = JsonCheck.Bool(o, "active", true),
            transformType = JsonCheck.String(o, "transform", TemplateNode.PlainTransform, 256),
        };
        // A missing entry leaves the position that TemplateNode starts with; rotation and scale
        // work the same way.
        if (JsonCheck.Floats(o, "position", 3) is { } p) n.localPosition = new Vector3(p[0], p[1], p[2]);
        // Brought back to unit length, since stored numbers need not be: (0, 0, 0, 2) becomes (0,
        // 0, 0, 1).
        if (JsonCheck.Floats(o, "rotation", 4) is { } q) n.localRotation = new Quaternion(q[0], q[1], q[2], q[3]).normalized;
        if (JsonCheck.Floats(o, "scale", 3) is { } s) n.localScale = new Vector3(s[0], s[1], s[2]);
        if (o.TryGetProperty("transformFields", out var tf)) n.transformFields.AddRange(ReadFields(tf));
        foreach (var c in JsonCheck.Array(o, "components", false, 1024))
        {
            JsonCheck.Object(c, "a template component");
            var type = JsonCheck.String(c, "type", null, 256);
            // An empty type is present but names nothing, so it needs its own test besides reading
            // the entry.
            if (type.Length == 0) throw new InvalidDataException("a template component has no type");
            n.components.Add(new TemplateComponent(type, c.TryGetProperty("fields", out var f) ? ReadFields(f) : null));
        }
        foreach (var child in JsonCheck.Array(o, "children")) n.children.Add(ReadNode(child, ref count));
        return n;
    }

    private static List<TemplateField> ReadFields(JsonElement o)
    {
        JsonCheck.Object(o, "template fields");
        var fields = new List<TemplateField>();
        foreach (var p in o.EnumerateObject()) fields.Add(new TemplateField(p.Name, ReadValue(p.Value)));
        return fields;
    }

    private static TemplateValue ReadValue(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Null: return TemplateValue.Null;
            case JsonValueKind.True: return TemplateValue.True;
            case JsonValueKind.False: return TemplateValue.False;
            case JsonValueKind.String: return TemplateValue.Of(v.GetString());
            case JsonValueKind.Number:
                // The finite test is needed besides TryGetDouble: a number such as 1e999 is valid
                // JSON and parses to infinity.
                if (!v.TryGetDouble(out double d) || !double.IsFinite(d)) throw new InvalidDataException("a template number is not finite");
                return TemplateValue.Of(d);
            case JsonValueKind.Array: return TemplateValue.List(v.EnumerateArray().Select(ReadValue).ToArray());
            case JsonValueKind.Object:
                // Tested first, so an object holding both marks counts as an asset reference and
                // its "$node" is ignored.
                if (v.TryGetProperty("$ref", out var r)) return TemplateValue.Asset(BundleIndex.ParseReference(r));
                if (v.TryGetProperty("$node", out _))
                {
                    // The limit here is a coarse one, as the tree is still being read;
                    // CheckNodeRefs later compares the number with the real count.
                    int node = JsonCheck.Int(v, "$node", null, 0, MaxTemplateNodes);
                    var component = JsonCheck.Has(v, "$component") ? JsonCheck.String(v, "$component", null, 256) : null;
                    return TemplateValue.Node(node, component);
                }
                // Plain nested objects are not a template value, so an object without a known mark
                // is refused and not dropped, which would lose a field's data unseen.
                throw new InvalidDataException("a template value is an object that is neither a reference nor a node");
            default:
                throw new InvalidDataException("a template value is not a value");
        }
    }
}
