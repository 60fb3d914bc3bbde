/*
 * Turns JSON sources into the engine's MaterialData, Mesh and TemplateNode objects, and stops with
 * a PackException naming the source file when a check here fails. Material, Mesh and Template are
 * the ways in, each parsing one file and refusing unknown keys before reading values. Links to
 * other assets go through Reference, which leaves the lookup to the SourceIndex. Template works in
 * two passes: Node builds the whole tree and queues the field values, then Value converts them
 * once every object has a number. Component types must be in the ComponentRegistry before Template
 * is called. No state is kept between calls.
 */
using System.Text.Json;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;

namespace Vantrel.App.Tools.Pack;

/// <summary>
/// Reads the JSON asset sources: materials ("NAME.mat.json"), object templates ("NAME.prefab") and meshes
/// ("NAME.mesh.json"). A reference to another asset is written {"$ref": PATH, "name"?: NAME, "kind"?: KIND},
/// PATH relative to the referring file's folder (or to the source root when it starts with "/").
/// </summary>
internal static class SourceAssets
{
    /// <summary>
    /// Gives null for null, so that a caller can tell "no kind given" from a wrong one, which
    /// throws. Case does not matter in the name.
    /// </summary>
    public static AssetKind? ParseKind(string? kind, SourceFile file)
    {
        if (kind == null) return null;
        // Enum.TryParse also accepts numbers as text, so a value such as "3" is turned away by its
        // first digit before it can pass as a kind. An empty string has no first character and
        // fails in TryParse. The manifest is a kind that sources may not refer to.
        if (!char.IsDigit(kind.FirstOrDefault()) && Enum.TryParse<AssetKind>(kind, true, out var k) && k != AssetKind.Manifest) return k;
        throw new PackException($"{file}: unknown asset kind \"{kind}\"");
    }

    /// <summary>An asset reference, from its object form (or, where a path alone is allowed, a string).</summary>
    public static AssetReference Reference(JsonElement v, SourceFile file, SourceIndex index, AssetKind? forced = null)
    {
        // The short string form has no room for a name or kind, so the lookup gets a null name and
        // the kind the caller forces, if there is one.
        if (v.ValueKind == JsonValueKind.String) return index.Resolve(file, v.GetString()!, null, forced);
        SourceJson.Object(v, file, "a reference");
        SourceJson.OnlyKeys(v, file, "a reference", "$ref", "name", "kind");
        var path = SourceJson.String(v, "$ref", file) ?? throw new PackException($"{file}: a reference needs \"$ref\"");
        // A kind written in the source comes first and the forced one fills in when it is absent.
        // The next check then lets a written kind only repeat the forced one: under a forced
        // Texture, "kind": "texture" passes and any other kind throws. With neither, the lookup is
        // given a null kind.
        var kind = ParseKind(SourceJson.String(v, "kind", file), file) ?? forced;
        if (forced != null && kind != forced) throw new PackException($"{file}: {path} must be referenced as a {forced.ToString()!.ToLowerInvariant()}");
        return index.Resolve(file, path, SourceJson.String(v, "name", file), kind);
    }

    // ---- materials ----

    public static MaterialData Material(SourceFile file, SourceIndex index)
    {
        // The document is disposed on return, so each value is copied into strings, float arrays
        // or references before then.
        using var doc = SourceJson.Parse(file);
        var root = SourceJson.Object(doc.RootElement, file, "a material");
        SourceJson.OnlyKeys(root, file, "a material", "shader", "renderQueue", "blend", "keywords", "properties");
        var m = new MaterialData(SourceJson.String(root, "shader", file) ?? throw new PackException($"{file}: a material needs a \"shader\""))
        {
            renderQueue = SourceJson.Int(root, "renderQueue", file, 0, 5000),
        };
        if (SourceJson.String(root, "blend", file) is { } blend)
        {
            // Maps the short spelling offered in the error message to the enum member's longer
            // name; other spellings go to TryParse as written. The digit test on the next line
            // keeps out numbers that TryParse would take as enum values.
            var b = blend.Equals("premultiplied", StringComparison.OrdinalIgnoreCase) ? nameof(BlendMode.PremultipliedAlpha) : blend;
            m.blend = !char.IsDigit(b.FirstOrDefault()) && Enum.TryParse<BlendMode>(b, true, out var mode) ? mode
                : throw new PackException($"{file}: unknown blend mode \"{blend}\" (opaque, alpha, additive, multiply, premultiplied)");
        }
        foreach (var k in SourceJson.Array(root, "keywords", file))
            m.keywords.Add(k.ValueKind == JsonValueKind.String ? k.GetString()! : throw new PackException($"{file}: keywords must be strings"));
        if (SourceJson.TryGet(root, "properties", out var props))
        {
            SourceJson.Object(props, file, "\"properties\"");
            foreach (var p in props.EnumerateObject()) m.properties.Add(Property(p.Name, p.Value, file, index));
        }
        return m;
    }

    /// <summary>
    /// Picks the shader type from the JSON shape: a bare number, a "#" string and a bare list are
    /// short forms, while an object names its type by its key. Numeric values end up as a float
    /// array, whatever the type.
    /// </summary>
    private static MaterialProperty Property(string name, JsonElement v, SourceFile file, SourceIndex index)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                return new MaterialProperty(name, ShaderPropertyType.Float, [(float)v.GetDouble()]);
            // The guard takes only strings that begin with "#"; other strings, like true, false
            // and null, fall to the default case and throw.
            case JsonValueKind.String when v.GetString()!.StartsWith('#'):
                return new MaterialProperty(name, ShaderPropertyType.Color, ColorValues(v, name, file));
            case JsonValueKind.Array:
                // A bare list is a colour for a colour-named property, otherwise a vector.
                bool colour = name.Contains("color", StringComparison.OrdinalIgnoreCase);
                // For example, "_BaseColor": [1, 0, 0] is stored as the colour 1, 0, 0, 1, while
                // "_Wind": [1, 0, 0] is stored as the vector 1, 0, 0, 0.
                return new MaterialProperty(name, colour ? ShaderPropertyType.Color : ShaderPropertyType.Vector,
                    colour ? ColorValues(v, name, file) : Vector(v, name, file));
            case JsonValueKind.Object:
                var keys = v.EnumerateObject().Select(p => p.Name).ToArray();
                // Texture is tried first because it may have "scale" and "offset" beside it, which
                // the one-key rule below would refuse.
                if (SourceJson.TryGet(v, "texture", out var t))
                {
                    SourceJson.OnlyKeys(v, file, $"property {name}", "texture", "scale", "offset");
                    var scale = SourceJson.Floats(v, "scale", file, 2) ?? [1, 1];
                    var offset = SourceJson.Floats(v, "offset", file, 2) ?? [0, 0];
                    // The four floats are scale x, scale y, offset x, offset y, in that order;
                    // without either key they are 1, 1, 0, 0, which leaves texture coordinates
                    // unchanged.
                    return new MaterialProperty(name, ShaderPropertyType.Texture, [scale[0], scale[1], offset[0], offset[1]],
                        Reference(t, file, index, AssetKind.Texture));
                }
                // An empty object fails here too, so keys[0] below exists.
                if (keys.Length != 1) throw new PackException($"{file}: property {name} must have one of float, int, color, vector, matrix, floats, vectors, texture");
                var value = v.GetProperty(keys[0]);
                // The "float" and "int" arms match only when the value fits, so "int": 1.5 or
                // "float": "2" drops to the last arm, whose message therefore covers both an
                // unknown type and a wrong value.
                return keys[0] switch
                {
                    "float" when value.ValueKind == JsonValueKind.Number => new MaterialProperty(name, ShaderPropertyType.Float, [(float)value.GetDouble()]),
                    "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) => new MaterialProperty(name, ShaderPropertyType.Int, [i]),
                    "color" => new MaterialProperty(name, ShaderPropertyType.Color, ColorValues(value, name, file)),
                    "vector" => new MaterialProperty(name, ShaderPropertyType.Vector, Vector(value, name, file)),
                    "matrix" => new MaterialProperty(name, ShaderPropertyType.Matrix, SourceJson.Values(value, name, file, 16, true)),
                    "floats" => new MaterialProperty(name, ShaderPropertyType.FloatArray, NonEmpty(SourceJson.Values(value, name, file), name, file)),
                    "vectors" => new MaterialProperty(name, ShaderPropertyType.VectorArray, Vectors(value, name, file)),
                    _ => throw new PackException($"{file}: property {name}: \"{keys[0]}\" is not a property type or holds the wrong value"),
                };
            default:
                throw new PackException($"{file}: property {name} has a value materials cannot hold");
        }
    }

    private static float[] NonEmpty(float[] values, string name, SourceFile file) =>
        values.Length > 0 ? values : throw new PackException($"{file}: property {name} is empty");

    /// <summary>
    /// Pads with zeros to four numbers, so [3, 5] becomes 3, 5, 0, 0. A colour differs: its missing
    /// fourth number becomes 1.
    /// </summary>
    private static float[] Vector(JsonElement v, string name, SourceFile file)
    {
        var f = SourceJson.Values(v, name, file);
        if (f.Length is < 2 or > 4) throw new PackException($"{file}: property {name} must hold 2 to 4 numbers");
        return [f[0], f[1], f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 0];
    }

    private static float[] Vectors(JsonElement v, string name, SourceFile file)
    {
        var f = SourceJson.Values(v, name, file, -1, true);
        // Zero needs its own test because 0 % 4 is 0. Eight numbers make two vectors; six are
        // refused.
        if (f.Length == 0 || f.Length % 4 != 0) throw new PackException($"{file}: property {name} must hold vectors of 4 numbers");
        return f;
    }

    /// <summary>
    /// Flattens the colour to r, g, b, a. TryColor only reports failure, and the message is made
    /// here, where the property name is known.
    /// </summary>
    private static float[] ColorValues(JsonElement v, string name, SourceFile file)
    {
        if (!TryColor(v, out var c)) throw new PackException($"{file}: property {name} must be a colour: [r, g, b] or [r, g, b, a] in 0..1, or \"#RRGGBB[AA]\"");
        return [c.r, c.g, c.b, c.a];
    }

    /// <summary>
    /// Accepts a hex string or a list of 3 or 4 numbers; on false, c is left at its default.
    /// </summary>
    private static bool TryColor(JsonElement v, out Color c)
    {
        c = default;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // The lengths 7 and 9 count the "#". AllowHexSpecifier alone admits no sign or spaces,
            // and eight hex digits just fill a uint, so parsing cannot overflow.
            if (!s.StartsWith('#') || s.Length is not (7 or 9) || !uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, null, out uint rgba))
                return false;
            // Six digits lack alpha, so they move up one byte and get an opaque one: "#FF8000"
            // becomes 0xFF8000FF, which splits into 255, 128, 0, 255.
            if (s.Length == 7) rgba = (rgba << 8) | 0xFF;
            c = new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            return true;
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 3 or > 4) return false;
        // An entry that is not a number becomes NaN, which fails both comparisons in the next
        // line. The range test is written as a negated "inside" for that reason: "x < 0 || x > 1"
        // would let NaN through.
        var f = v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? x.GetDouble() : double.NaN).ToArray();
        if (f.Any(x => !(x >= 0 && x <= 1))) return false;
        c = new Color((float)f[0], (float)f[1], (float)f[2], f.Length > 3 ? (float)f[3] : 1f);
        return true;
    }

    // ---- meshes ----

    public static Mesh Mesh(SourceFile file)
    {
        using var doc = SourceJson.Parse(file);
        var root = SourceJson.Object(doc.RootElement, file, "a mesh");
        SourceJson.OnlyKeys(root, file, "a mesh", "vertices", "triangles", "submeshes", "uv", "uv2", "normals", "colors");
        var v = SourceJson.Floats(root, "vertices", file, -1, true) ?? throw new PackException($"{file}: a mesh needs \"vertices\"");
        if (v.Length % 3 != 0) throw new PackException($"{file}: \"vertices\" must be x, y, z triples");
        // The vertex count is the measure for everything after it: triangle indices must lie below
        // it and each channel must have its width times this many numbers.
        int count = v.Length / 3;
        var vertices = new Vector3[count];
        for (int i = 0; i < count; i++) vertices[i] = new Vector3(v[3 * i], v[3 * i + 1], v[3 * i + 2]);
        var submeshes = new List<int[]>();
        // "triangles", when present, becomes submesh 0 and the entries of "submeshes" follow in
        // order, so a file may give both. Two entries beside "triangles" are then submeshes 1 and
        // 2.
        if (SourceJson.TryGet(root, "triangles", out var tris)) submeshes.Add(Indices(tris, count, file));
        foreach (var s in SourceJson.Array(root, "submeshes", file)) submeshes.Add(Indices(s, count, file));
        if (submeshes.Count == 0) throw new PackException($"{file}: a mesh needs \"triangles\" or \"submeshes\"");
        var mesh = new Mesh { name = file.assetName, vertices = vertices, subMeshCount = submeshes.Count };
        for (int i = 0; i < submeshes.Count; i++) mesh.SetTriangles(submeshes[i], i, false);
        // Channels are optional: Channel gives null for an absent one and the mesh property is
        // then not assigned. Colours need all four numbers for each vertex, alpha included.
        if (Channel(root, "uv", 2, count, file) is { } uv) mesh.uv = Vector2s(uv);
        if (Channel(root, "uv2", 2, count, file) is { } uv2) mesh.uv2 = Vector2s(uv2);
        if (Channel(root, "normals", 3, count, file) is { } n)
            mesh.normals = Enumerable.Range(0, count).Select(i => new Vector3(n[3 * i], n[3 * i + 1], n[3 * i + 2])).ToArray();
        if (Channel(root, "colors", 4, count, file) is { } c)
            mesh.colors = Enumerable.Range(0, count).Select(i => new Color(c[4 * i], c[4 * i + 1], c[4 * i + 2], c[4 * i + 3])).ToArray();
        return mesh;
    }

    private static Vector2[] Vector2s(float[] f) => Enumerable.Range(0, f.Length / 2).Select(i => new Vector2(f[2 * i], f[2 * i + 1])).ToArray();

    /// <summary>
    /// Reads one flat list of per-vertex numbers. With 10 vertices, "uv" at width 2 needs exactly
    /// 20 numbers; the length test is what lets the callers index by vertex without going past the
    /// end.
    /// </summary>
    private static float[]? Channel(JsonElement root, string name, int width, int count, SourceFile file)
    {
        var f = SourceJson.Floats(root, name, file, -1, true);
        if (f != null && f.Length != width * count) throw new PackException($"{file}: \"{name}\" must hold {width} numbers for each of the {count} vertices");
        return f;
    }

    /// <summary>
    /// Checks each index against the vertex count before testing that the length is a multiple of
    /// 3. With 4 vertices, [0, 1, 2, 0, 2, 3] gives two triangles and an index of 4 throws. An
    /// empty list passes.
    /// </summary>
    private static int[] Indices(JsonElement v, int count, SourceFile file)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new PackException($"{file}: triangles must be a list of vertex indices");
        var result = v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out int i) && i >= 0 && i < count ? i
            : throw new PackException($"{file}: a triangle index is not a vertex index 0 to {count - 1}")).ToArray();
        if (result.Length % 3 != 0) throw new PackException($"{file}: triangles must come in threes");
        return result;
    }

    // ---- templates ----

    private static readonly string[] s_nodeKeys =
        ["name", "tag", "layer", "active", "position", "rotation", "scale", "rectTransform", "transform", "components", "children"];

    /// <summary>
    /// An object template: {"tag"?, "layer"?, "active"?, "position"?, "rotation"? ([x, y, z] Euler degrees or
    /// [x, y, z, w]), "scale"?, "rectTransform"? {fields}, "transform"? {fields}, "components"? [{"type", "fields"?
    /// {name: value}}], "children"? [node with "name"]}. The root is named after the file. Field values are JSON
    /// values, asset references, or {"$object": PATH, "component"?: TYPE}: a scene object of the same template by
    /// its path of names from the root ("" for the root itself).
    /// </summary>
    public static TemplateNode Template(SourceFile file, SourceIndex index)
    {
        // The same bytes feed both the parser and the line table, so the line numbers in messages
        // belong to the text that was parsed.
        var bytes = File.ReadAllBytes(file.fullPath);
        using var doc = SourceJson.Parse(file, bytes);
        // Field values wait here with the list they belong in, because an "$object" path may lead
        // to an object that Node has not read yet, and its number is known only when the tree is
        // complete.
        var pending = new List<(List<TemplateField> into, string name, JsonElement value)>();
        var lines = SourceLines.Of(bytes);
        var root = Node(SourceJson.Object(doc.RootElement, file, "a template"), file, pending, 0, "$", lines);
        // Keys are compared by reference, so two objects with equal contents still get numbers of
        // their own.
        var order = new Dictionary<TemplateNode, int>(ReferenceEqualityComparer.Instance);
        // The count is read before the entry is added, so numbers run 0, 1, 2 in DepthFirst's
        // order. Value writes these numbers into object references, so whatever reads them must
        // walk the tree in the same order.
        foreach (var n in root.DepthFirst()) order[n] = order.Count;
        // The queue is in reading order, so fields land in each list in the order the source gives
        // them.
        foreach (var (into, name, value) in pending) into.Add(new TemplateField(name, Value(value, file, index, root, order)));
        return root;
    }

    /// <summary>
    /// Reads one object and, by recursion, its children. The path mirrors the place in the JSON,
    /// such as "$.children[1].components[0].type", and serves only to look up line numbers for
    /// messages.
    /// </summary>
    private static TemplateNode Node(JsonElement o, SourceFile file, List<(List<TemplateField>, string, JsonElement)> pending, int depth,
        string path, SourceLines lines)
    {
        // The root is depth 0, so this test passes depth 64 and refuses 65.
        if (depth > 64) throw new PackException($"{file}: objects are nested more than 64 deep");
        SourceJson.OnlyKeys(o, file, "an object", s_nodeKeys);
        // Absent keys get defaults: tag "Untagged", layer 0, active true. A "name" on the root is
        // accepted but gives way to the file's name below.
        var node = new TemplateNode(SourceJson.String(o, "name", file) ?? "")
        {
            tag = SourceJson.String(o, "tag", file) ?? "Untagged",
            layer = SourceJson.Int(o, "layer", file, 0, 31) ?? 0,
            active = SourceJson.Bool(o, "active", file) ?? true,
        };
        // Children are found by name in "$object" paths, so one without a name could not be
        // reached; the root needs none.
        if (depth > 0 && node.name.Length == 0) throw new PackException($"{file}: every child object needs a \"name\"");
        // The root is named after the file, from the start, so that faults found below name it so.
        if (depth == 0) node.name = file.assetName;
        // Two numbers suffice for flat layouts: [10, 20] becomes 10, 20, 0. Without the key the
        // node's own starting value stays.
        if (SourceJson.Floats(o, "position", file) is { } p)
            node.localPosition = p.Length is 2 or 3 ? new Vector3(p[0], p[1], p.Length > 2 ? p[2] : 0) : throw new PackException($"{file}: {node.name}: \"position\" must hold 2 or 3 numbers");
        if (SourceJson.Floats(o, "rotation", file) is { } r)
            node.localRotation = r.Length switch
            {
                3 => Quaternion.Euler(r[0], r[1], r[2]),
                4 => new Quaternion(r[0], r[1], r[2], r[3]).normalized,
                _ => throw new PackException($"{file}: {node.name}: \"rotation\" must be [x, y, z] degrees or [x, y, z, w]"),
            };
        // The missing third number is 1 here, not 0 as for position, since a scale of 0 would
        // flatten the object in z.
        if (SourceJson.Floats(o, "scale", file) is { } s)
            node.localScale = s.Length is 2 or 3 ? new Vector3(s[0], s[1], s.Length > 2 ? s[2] : 1) : throw new PackException($"{file}: {node.name}: \"scale\" must hold 2 or 3 numbers");
        bool rect = SourceJson.TryGet(o, "rectTransform", out var rectFields), plain = SourceJson.TryGet(o, "transform", out var plainFields);
        if (rect && plain) throw new PackException($"{file}: {node.name}: give \"rectTransform\" or \"transform\", not both");
        if (rect || plain)
        {
            // The presence of the key decides the type, so an empty "rectTransform": {} still
            // makes the object a RectTransform. With "transform" the node keeps the type it was
            // created with.
            if (rect) node.transformType = "RectTransform";
            var key = rect ? "rectTransform" : "transform";
            // The lookup depends on registration having run; PackageBuilder.Build does that before
            // it packs anything. The pattern below refuses both a missing type and one that is not
            // a transform.
            var kind = ComponentRegistry.Find(node.transformType);
            if (kind is not { isTransform: true })
                throw new PackException($"{file}:{lines.Line(path + "." + key)}: {node.name}: transform type {node.transformType} is not registered");
            foreach (var f in SourceJson.Object(rect ? rectFields : plainFields, file, "transform fields").EnumerateObject())
            {
                // The field's name is checked at once, while its line is easy to look up; its
                // value is only queued, to be converted by Template after the tree is done.
                CheckMember(kind, f.Name, node, file, lines.Line($"{path}.{key}.{f.Name}"));
                pending.Add((node.transformFields, f.Name, f.Value.Clone()));
            }
        }
        int index = 0;
        foreach (var c in SourceJson.Array(o, "components", file))
        {
            // The index goes up with each component so that the path matches its position in the
            // JSON array, counted from 0.
            var at = $"{path}.components[{index++}]";
            SourceJson.Object(c, file, "a component");
            SourceJson.OnlyKeys(c, file, "a component", "type", "fields");
            var type = SourceJson.String(c, "type", file);
            if (string.IsNullOrEmpty(type)) throw new PackException($"{file}:{lines.Line(at)}: {node.name}: every component needs a \"type\"");
            // Templates create only registered types: a name that is not one would be skipped at run time.
            var registered = ComponentRegistry.Find(type);
            if (registered == null) throw new PackException($"{file}:{lines.Line(at + ".type")}: {node.name}: component type {type} is not registered");
            if (registered.isTransform) throw new PackException($"{file}:{lines.Line(at + ".type")}: {node.name}: {type} is a transform; give its fields in \"rectTransform\" or \"transform\"");
            var component = new TemplateComponent(type);
            if (SourceJson.TryGet(c, "fields", out var fields))
                foreach (var f in SourceJson.Object(fields, file, "component fields").EnumerateObject())
                {
                    CheckMember(registered, f.Name, node, file, lines.Line($"{at}.fields.{f.Name}"));
                    // Queues the component's own list, which is still empty when the component
                    // joins the node below; Template fills it later.
                    pending.Add((component.fields, f.Name, f.Value.Clone()));
                }
            node.components.Add(component);
        }
        // The counter is shared with the components loop, so it must go back to 0, or the
        // children's paths would point at the wrong lines.
        index = 0;
        foreach (var child in SourceJson.Array(o, "children", file))
            node.children.Add(Node(SourceJson.Object(child, file, "a child"), file, pending, depth + 1, $"{path}.children[{index++}]", lines));
        return node;
    }

    /// <summary>
    /// Throws for a field the registered type lacks, and lists the valid names in ordinal order so
    /// that the message is the same on each run.
    /// </summary>
    private static void CheckMember(ComponentType type, string member, TemplateNode node, SourceFile file, int line)
    {
        if (type.HasMember(member)) return;
        throw new PackException($"{file}:{line}: {node.name}: {type.name} has no field {member} (it has {string.Join(", ", type.memberNames.Order(StringComparer.Ordinal))})");
    }

    /// <summary>
    /// Converts one queued value, calling itself for list items, so references may also stand
    /// inside lists. A plain string stays a string here: unlike in Reference, it is not taken as an
    /// asset path.
    /// </summary>
    private static TemplateValue Value(JsonElement v, SourceFile file, SourceIndex index, TemplateNode root, Dictionary<TemplateNode, int> order)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Null: return TemplateValue.Null;
            case JsonValueKind.True: return TemplateValue.True;
            case JsonValueKind.False: return TemplateValue.False;
            case JsonValueKind.Number: return TemplateValue.Of(v.GetDouble());
            case JsonValueKind.String: return TemplateValue.Of(v.GetString());
            case JsonValueKind.Array: return TemplateValue.List(v.EnumerateArray().Select(x => Value(x, file, index, root, order)).ToArray());
        }
        // Only objects get this far. One with both "$ref" and "$object" fails in Reference, which
        // does not allow the second key. No kind is forced, since a field's expected asset kind is
        // not known here.
        if (v.TryGetProperty("$ref", out _)) return TemplateValue.Asset(Reference(v, file, index));
        if (v.TryGetProperty("$object", out var pathValue))
        {
            SourceJson.OnlyKeys(v, file, "an object reference", "$object", "component");
            if (pathValue.ValueKind != JsonValueKind.String) throw new PackException($"{file}: \"$object\" must be a path of names");
            var path = pathValue.GetString()!;
            var node = root;
            // Walks down from the root by exact, case-sensitive name. Empty parts are dropped, so
            // "" stays at the root and "/Panel//Icon" equals "Panel/Icon". Among siblings with the
            // same name the first is taken.
            foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == ".") continue;
                node = node.children.FirstOrDefault(c => c.name == part)
                    ?? throw new PackException($"{file}: \"$object\": {path}: there is no object {part} under {node.name}");
            }
            // Stores the object's number instead of its path, so the names are not needed to find
            // it again.
            return TemplateValue.Node(order[node], SourceJson.String(v, "component", file));
        }
        throw new PackException($"{file}: a field value object must be a reference ({{\"$ref\": ...}}) or an object path ({{\"$object\": ...}})");
    }
}
