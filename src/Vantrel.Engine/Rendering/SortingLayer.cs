using Vantrel.Engine.Logging;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// A sorting layer: renderers in later layers draw over those in earlier ones, whatever their order within
/// a layer. The game defines its layers, in drawing order, with <see cref="Define"/>; "Default" always exists.
/// </summary>
public readonly struct SortingLayer
{
    private static readonly object s_lock = new();
    private static List<(int id, string name)> s_layers = [(0, "Default")];
    private static int s_nextId = 1;
    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    /// <summary>Grows on every change of the layers, so renderers can keep their layer's rank.</summary>
    internal static int version { get; private set; }

    private SortingLayer(int id, string name, int value)
    {
        this.id = id;
        this.name = name;
        this.value = value;
    }

    public int id { get; }

    public string name { get; }

    /// <summary>The drawing rank: "Default" is 0, layers before it negative, after it positive.</summary>
    public int value { get; }

    public static SortingLayer[] layers
    {
        get
        {
            lock (s_lock)
            {
                int d = DefaultIndex();
                return s_layers.Select((l, i) => new SortingLayer(l.id, l.name, i - d)).ToArray();
            }
        }
    }

    /// <summary>
    /// Sets the layers in drawing order. Names defined before keep their ids; "Default" is put first when the
    /// list leaves it out.
    /// </summary>
    public static void Define(params string[] names)
    {
        lock (s_lock)
        {
            var next = new List<(int, string)>();
            if (Array.IndexOf(names, "Default") < 0) next.Add((0, "Default"));
            foreach (var n in names)
            {
                if (string.IsNullOrEmpty(n) || next.Exists(l => l.Item2 == n)) continue;
                int existing = s_layers.FindIndex(l => l.name == n);
                next.Add((existing >= 0 ? s_layers[existing].id : s_nextId++, n));
            }
            s_layers = next;
            s_warned.Clear();
            version++;
        }
    }

    /// <summary>Adds a layer after the others (nothing when it exists); returns its id.</summary>
    public static int Add(string name)
    {
        lock (s_lock)
        {
            int i = s_layers.FindIndex(l => l.name == name);
            if (i >= 0) return s_layers[i].id;
            int id = s_nextId++;
            s_layers.Add((id, name));
            version++;
            return id;
        }
    }

    /// <summary>Back to "Default" alone (tests; a new run).</summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_layers = [(0, "Default")];
            s_nextId = 1;
            s_warned.Clear();
            version++;
        }
    }

    /// <summary>The id of the named layer; 0 ("Default") for a name with no layer (warned once).</summary>
    public static int NameToID(string name)
    {
        lock (s_lock)
        {
            int i = s_layers.FindIndex(l => l.name == name);
            if (i >= 0) return s_layers[i].id;
            if (s_warned.Add(name ?? "")) Log.Warning($"no sorting layer named {name}; Default is used");
            return 0;
        }
    }

    public static string IDToName(int id)
    {
        lock (s_lock)
        {
            int i = s_layers.FindIndex(l => l.id == id);
            return i >= 0 ? s_layers[i].name : "";
        }
    }

    public static bool IsValid(int id)
    {
        lock (s_lock) return s_layers.Exists(l => l.id == id);
    }

    /// <summary>The drawing rank of a layer id; unknown ids rank as "Default".</summary>
    public static int GetLayerValueFromID(int id)
    {
        lock (s_lock)
        {
            int i = s_layers.FindIndex(l => l.id == id);
            return i < 0 ? 0 : i - DefaultIndex();
        }
    }

    public static int GetLayerValueFromName(string name) => GetLayerValueFromID(NameToID(name));

    private static int DefaultIndex() => Math.Max(0, s_layers.FindIndex(l => l.id == 0));
}
