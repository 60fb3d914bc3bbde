using Vantrel.Engine.Logging;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Animation;

/// <summary>
/// The sprites of one atlas, looked up by name. The name index is built on the first lookup and built again
/// whenever the sprites change (replaced, or an element of the array swapped); when two sprites share a name the
/// first one wins (with a warning).
/// </summary>
public class SpriteData : Behaviour
{
    private Sprite?[] m_Sprites = Array.Empty<Sprite?>();
    private Sprite?[]? m_Indexed;
    // What the index was built from, element by element, to notice sprites swapped inside the same array.
    private Sprite?[] m_Snapshot = Array.Empty<Sprite?>();

    /// <summary>Sprite name to position in <see cref="sprites"/>.</summary>
    public readonly Dictionary<string, int> Index = new(StringComparer.Ordinal);

    /// <summary>The position found by the last lookup.</summary>
    public int indexS;

    /// <summary>The atlas's sprites.</summary>
    public Sprite?[] sprites
    {
        get => m_Sprites;
        set => m_Sprites = value ?? Array.Empty<Sprite?>();
    }

    /// <summary>Replaces the sprites.</summary>
    public Sprite?[] SetSP
    {
        set => sprites = value;
    }

    public Sprite? GetSprite(string spName)
    {
        if (spName == null) return null;
        if (!ReferenceEquals(m_Indexed, m_Sprites)) BuildIndex();
        bool found = Index.TryGetValue(spName, out int i);
        // A hit is checked against its own entry, a miss against the whole array (misses are rare).
        bool stale = found ? !ReferenceEquals(m_Sprites[i], m_Snapshot[i]) || m_Sprites[i]?.name != spName : Changed();
        if (stale)
        {
            BuildIndex();
            found = Index.TryGetValue(spName, out i);
        }
        if (!found) return null;
        indexS = i;
        return m_Sprites[i];
    }

    private void BuildIndex()
    {
        Index.Clear();
        m_Indexed = m_Sprites;
        m_Snapshot = (Sprite?[])m_Sprites.Clone();
        for (int i = 0; i < m_Sprites.Length; i++)
        {
            var s = m_Sprites[i];
            if (s == null) continue;
            if (!Index.TryAdd(s.name, i))
                Log.Warning($"atlas {name}: two sprites are named {s.name}; the first one is used");
        }
    }

    private bool Changed()
    {
        if (m_Snapshot.Length != m_Sprites.Length) return true;
        for (int i = 0; i < m_Sprites.Length; i++)
            if (!ReferenceEquals(m_Sprites[i], m_Snapshot[i])) return true;
        return false;
    }
}
