/*
 * Builds object templates from TemplateNode trees, instantiates them and compares the resulting
 * scene objects with what the tree asked for. Component and transform types are looked up by name
 * in ComponentRegistry, so each test depends on what is registered when Instantiate runs. Probe is
 * registered before each test and taken back afterwards; it keeps a record of its fields as they
 * stood in Awake, which shows whether they were set in time. Faults do not throw during
 * instantiation but leave a line in LogCapture.
 */
using Vantrel.Engine.Assets;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Assets;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because they change a
/// registry shared by the whole process.
/// </summary>
[Collection("Component registry")]
public class ObjectTemplateTests : IDisposable
{
    private readonly FrameLoop _loop = FrameLoop.CreateHeadless();
    private readonly LogCapture _log = new();

    /// <summary>
    /// Registers under the class's own name, "Probe", the name the templates use. Without it their
    /// Probe components would be skipped with a warning.
    /// </summary>
    public ObjectTemplateTests() => ComponentRegistry.Register<Probe>();

    /// <summary>
    /// Runs after each test, including those that never registered LimitedProbe or PanelTransform.
    /// A test that registers another name must add it to the list, or the name stays for later
    /// tests.
    /// </summary>
    public void Dispose()
    {
        // The registry is process-wide: take back what these tests registered.
        foreach (var name in new[] { "Probe", "LimitedProbe", "PanelTransform" }) ComponentRegistry.Unregister(name);
        AssetBundle.UnloadAllAssetBundles(true);
        _loop.Shutdown();
        _log.Dispose();
    }

    public enum Mood
    {
        /// <summary>
        /// The zero value, so a Probe whose mood is not set reports Calm.
        /// </summary>
        Calm,
        Angry,
    }

    /// <summary>Records, at its creation hook, what the template had set.</summary>
    public sealed class Probe : Behaviour
    {
        /// <summary>
        /// The member names here are the field names used in the templates. Public fields and
        /// properties are mixed, and their types differ, so that setting covers both kinds and
        /// several conversions.
        /// </summary>
        public int count;
        public Vector3 offset;
        public List<string>? words;
        public Transform? target;
        public Probe? partner;

        public float speed { get; set; }
        public Color tint { get; set; }
        public Mood mood { get; set; }
        public Sprite? icon { get; set; }

        public string seenAtAwake = "";

        /// <summary>
        /// Missing references print as nothing but keep their separating spaces, so the expected
        /// strings end in spaces where target, partner or icon is null.
        /// </summary>
        protected override void Awake() => seenAtAwake = $"{count} {speed} {mood} {target?.name} {partner?.name} {icon?.name}";
    }

    /// <summary>A component class that exists but was never registered.</summary>
    public sealed class Unlisted : Behaviour
    {
        /// <summary>
        /// Counted in the constructor, so an instance that was made and then thrown away is noticed
        /// too. It is static, so a test sets it to zero first.
        /// </summary>
        public static int made;

        public Unlisted() => made++;
    }

    public sealed class PanelTransform : Transform
    {
        public Vector2 sizeDelta { get; set; }
    }

    private static TemplateField F(string name, TemplateValue value) => new(name, value);

    /// <summary>
    /// Node references count from the root: the root is 0, Body is 1 and Shadow is 2. The root's
    /// target is therefore Shadow's transform and its partner is the Probe on Body. Both point to
    /// nodes below the one that holds them.
    /// </summary>
    private static ObjectTemplate Soldier(AssetReference? icon = null)
    {
        // The root's own name is not used; the instance takes the template's name, Soldier.
        var root = new TemplateNode("ignored") { tag = "Unit", layer = 8 };
        var body = new TemplateNode("Body") { localPosition = new Vector3(1, 2, 3), localScale = new Vector3(2, 2, 2) };
        var shadow = new TemplateNode("Shadow") { active = false };
        root.children.Add(body);
        body.children.Add(shadow);
        body.components.Add(new TemplateComponent("Probe", [F("count", TemplateValue.Of(7))]));
        root.components.Add(new TemplateComponent("Probe",
        [
            F("count", TemplateValue.Of(3)),
            F("speed", TemplateValue.Of(1.5)),
            F("offset", TemplateValue.Numbers(1, 2)),
            F("tint", TemplateValue.Of("#FF000080")),
            F("mood", TemplateValue.Of("angry")),
            F("words", TemplateValue.List([TemplateValue.Of("a"), TemplateValue.Of("b")])),
            F("target", TemplateValue.Node(2)),
            F("partner", TemplateValue.Node(1)),
            F("icon", icon == null ? TemplateValue.Null : TemplateValue.Asset(icon)),
        ]));
        return new ObjectTemplate("Soldier", root);
    }

    [Fact]
    public void The_tree_is_built_with_every_field_set_before_any_creation_hook()
    {
        var parent = new SceneObject("Army").transform;
        var o = Soldier().Instantiate(parent)!;
        Assert.Equal("Soldier", o.name);
        Assert.Same(parent, o.transform.parent);
        Assert.Equal(("Unit", 8), (o.tag, o.layer));
        var body = o.transform.Find("Body")!;
        Assert.Equal(new Vector3(1, 2, 3), body.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), body.localScale);
        var shadow = body.Find("Shadow")!.sceneObject;
        Assert.False(shadow.activeSelf);
        Assert.True(o.activeInHierarchy);

        var probe = o.GetComponent<Probe>()!;
        // Names for Shadow and Body show that references were already resolved in Awake. The last
        // space stands before the null icon.
        Assert.Equal("3 1.5 Angry Shadow Body ", probe.seenAtAwake);
        // Two numbers were given for a three-part vector, and z stays 0.
        Assert.Equal(new Vector3(1, 2, 0), probe.offset);
        // The last two hex digits are alpha: 80 is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.tint);
        Assert.Equal(new[] { "a", "b" }, probe.words);
        Assert.Same(body.GetComponent<Probe>(), probe.partner);
        Assert.Equal(7, probe.partner!.count);
        // Body's Probe was given a count alone, so the rest are defaults and three empty names
        // leave three spaces.
        Assert.Equal("7 0 Calm   ", probe.partner.seenAtAwake);
    }

    [Fact]
    public void Only_registered_types_are_made_and_faults_are_warned_once()
    {
        var root = new TemplateNode("x");
        root.components.Add(new TemplateComponent("Unlisted"));
        // The assembly-qualified name would let reflection find the class. It must be refused all
        // the same, as the registry decides.
        root.components.Add(new TemplateComponent(typeof(Unlisted).AssemblyQualifiedName!));
        // Two bad fields come before a good one: an unknown member, text for an int, then the
        // number 2 for a float. The last must still be set.
        root.components.Add(new TemplateComponent("Probe", [F("missing", TemplateValue.Of(1)), F("count", TemplateValue.Of("many")), F("speed", TemplateValue.Of(2))]));
        var template = new ObjectTemplate("Faulty", root);
        Unlisted.made = 0;
        // Instantiated twice so that the same faults occur twice; the Assert.Single checks below
        // then prove that each was warned of once.
        var a = template.Instantiate()!;
        var b = template.Instantiate()!;
        Assert.Equal(0, Unlisted.made);
        Assert.Null(a.GetComponent<Unlisted>());
        Assert.Equal((0, 2f), (b.GetComponent<Probe>()!.count, b.GetComponent<Probe>()!.speed));
        Assert.Single(_log.Lines, "[warn] template Faulty: component type Unlisted is not registered; skipped");
        Assert.Single(_log.Lines, l => l.StartsWith("[warn] template Faulty: Probe has no settable member missing"));
        Assert.Single(_log.Lines, l => l.StartsWith("[warn] template Faulty: Faulty Probe.count: expected a number"));
    }

    [Fact]
    public void The_allow_list_is_strict_about_names_and_members()
    {
        // The same class may be registered under a second name, here with count as its one
        // settable member.
        var limited = ComponentRegistry.Register<Probe>("LimitedProbe", "count");
        Assert.Equal(new[] { "count" }, limited.memberNames);
        Assert.Throws<ArgumentException>(() => ComponentRegistry.Register<Unlisted>("Probe"));
        // An unknown member name makes the registration throw, so P2 needs no cleaning up.
        Assert.Throws<ArgumentException>(() => ComponentRegistry.Register<Probe>("P2", "seenAtAwakeTypo"));
        // Inherited members are offered selectively: name is held back, while enabled can be set.
        Assert.DoesNotContain("name", ComponentRegistry.Find("Probe")!.memberNames);
        Assert.Contains("enabled", ComponentRegistry.Find("Probe")!.memberNames);
        Assert.Contains("SpriteRenderer", ComponentRegistry.GetRegisteredNames());
    }

    [Fact]
    public void References_to_other_bundles_resolve_while_they_are_open_and_stay_empty_otherwise()
    {
        var art = new BundleWriter("res/art/icons.u3d");
        art.AddSprite("star", art.AddTexture("star", "star.png", AssetFiles.Png(4, 4)), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var artBytes = art.ToArray();
        var ui = new BundleWriter("res/ui/panel.u3d");
        var node = Soldier(new AssetReference("res/art/icons.u3d", "star")).root;
        ui.AddTemplate("Soldier", "Soldier.prefab", node);
        var template = AssetBundle.LoadFromMemory(ui.ToArray(), "ui")!.LoadAsset<ObjectTemplate>("Soldier")!;

        // The art bundle is not open yet. The object is still made, with an empty icon and a
        // warning.
        Assert.Null(template.Instantiate()!.GetComponent<Probe>()!.icon);
        Assert.Contains(_log.Lines, l => l.Contains("res/art/icons.u3d:star is not in an open bundle"));

        // The reference is matched by the name given to BundleWriter, "res/art/icons.u3d", and not
        // by the label "art" passed here.
        var artBundle = AssetBundle.LoadFromMemory(artBytes, "art")!;
        // The same template now finds the sprite, because references are looked up at each
        // Instantiate and not when the template is loaded.
        var icon = template.Instantiate()!.GetComponent<Probe>()!.icon;
        Assert.NotNull(icon);
        Assert.Same(artBundle.LoadAsset<Sprite>("star"), icon);
        Assert.EndsWith(" star", template.Instantiate()!.GetComponent<Probe>()!.seenAtAwake);

        artBundle.Unload(true);
        // Once the bundle is unloaded, new instances get an empty icon again instead of the sprite
        // found earlier.
        Assert.Null(template.Instantiate()!.GetComponent<Probe>()!.icon);
    }

    [Fact]
    public void The_transform_kind_comes_from_the_registry_or_falls_back_to_a_plain_one()
    {
        var root = new TemplateNode("Panel") { transformType = "PanelTransform" };
        root.transformFields.Add(F("sizeDelta", TemplateValue.Numbers(100, 50)));
        var template = new ObjectTemplate("Panel", root);

        var plain = template.Instantiate()!;
        // Compares exact types, since a PanelTransform would also pass as a Transform.
        Assert.Equal(typeof(Transform), plain.transform.GetType());
        Assert.Contains(_log.Lines, l => l.Contains("transform type PanelTransform is not registered"));
        // The node keeps its transform field although the plain transform had no use for it, and
        // finds it regardless of case.
        Assert.Equal(TemplateValue.Numbers(100, 50).ToString(), root.GetTransformField("SIZEDELTA")!.ToString());

        // Registering the type is enough for the existing template to use it: the next instance
        // gets a PanelTransform with its sizeDelta set.
        ComponentRegistry.Register<PanelTransform>("PanelTransform");
        var panel = template.Instantiate()!;
        Assert.Equal(new Vector2(100, 50), Assert.IsType<PanelTransform>(panel.transform).sizeDelta);
    }

    [Fact]
    public void A_destroyed_template_or_a_missing_scene_gives_null()
    {
        var template = Soldier();
        EngineObject.DestroyImmediate(template);
        Assert.Null(template.Instantiate());
        Assert.Null(ObjectTemplate.Instantiate(null));
        // Neither call throws; together they log exactly two errors.
        Assert.Equal(2, _log.Lines.Count(l => l.StartsWith("[error] ")));
    }
}
