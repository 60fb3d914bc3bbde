using Vantrel.Engine.Logging;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// A sorting layer: renderers in later layers draw over those in earlier ones, whatever their order within
/// a layer. The game defines its layers, in drawing order, with <see cref="Define"/>; "Default" always exists.
/// </summary>
public readonly struct SortingLayer
{
    // Versions are unique in the process, so a rank kept from another run's layers never passes for current.
    private static int s_versions;

    /// <summary>Changes on every change of the layers, so renderers can keep their layer's rank.</summary>
    internal static int version => RenderState.current.layerVersion;

    internal static int NewVersion() => Interlocked.Increment(ref s_versions);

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
            var s = RenderState.current;
            lock (s.layerLock)
            {
                int d = DefaultIndex(s);
                return s.layers.Select((l, i) => new SortingLayer(l.id, l.name, i - d)).ToArray();
            }
        }
    }

    /// <summary>
    /// Sets the layers in drawing order. Names defined before keep their ids; "Default" is put first when the
    /// list leaves it out.
    /// </summary>
    public static void Define(params string[] names)
    {
        var s = RenderState.current;
        lock (s.layerLock)
        {
            var next = new List<(int, string)>();
            if (Array.IndexOf(names, "Default") < 0) next.Add((0, "Default"));
            foreach (var n in names)
            {
                if (string.IsNullOrEmpty(n) || next.Exists(l => l.Item2 == n)) continue;
                int existing = s.layers.FindIndex(l => l.name == n);
                next.Add((existing >= 0 ? s.layers[existing].id : s.nextLayerId++, n));
            }
            s.layers = next;
            s.warnedLayers.Clear();
            s.layerVersion = NewVersion();
        }
    }

    /// <summary>Adds a layer after the others (nothing when it exists); returns its id.</summary>
    public static int Add(string name)
    {
        var s = RenderState.current;
        lock (s.layerLock)
        {
            int i = s.layers.FindIndex(l => l.name == name);
            if (i >= 0) return s.layers[i].id;
            int id = s.nextLayerId++;
            s.layers.Add((id, name));
            s.layerVersion = NewVersion();
            return id;
        }
    }

    /// <summary>The id of the named layer; 0 ("Default") for a name with no layer (warned once).</summary>
    public static int NameToID(string name)
    {
        var s = RenderState.current;
        lock (s.layerLock)
        {
            int i = s.layers.FindIndex(l => l.name == name);
            if (i >= 0) return s.layers[i].id;
            if (s.warnedLayers.Add(name ?? "")) Log.Warning($"no sorting layer named {name}; Default is used");
            return 0;
        }
    }

    public static string IDToName(int id)
    {
        var s = RenderState.current;
        lock (s.layerLock)
        {
            int i = s.layers.FindIndex(l => l.id == id);
            return i >= 0 ? s.layers[i].name : "";
        }
    }

    public static bool IsValid(int id)
    {
        var s = RenderState.current;
        lock (s.layerLock) return s.layers.Exists(l => l.id == id);
    }

    /// <summary>The drawing rank of a layer id; unknown ids rank as "Default".</summary>
    public static int GetLayerValueFromID(int id)
    {
        var s = RenderState.current;
        lock (s.layerLock)
        {
            int i = s.layers.FindIndex(l => l.id == id);
            return i < 0 ? 0 : i - DefaultIndex(s);
        }
    }

    public static int GetLayerValueFromName(string name) => GetLayerValueFromID(NameToID(name));

    private static int DefaultIndex(RenderState s) => Math.Max(0, s.layers.FindIndex(l => l.id == 0));
}
