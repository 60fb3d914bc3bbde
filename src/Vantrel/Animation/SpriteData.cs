using Vantrel.Engine.Logging;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Animation;

/// <summary>
/// The sprites of one atlas, looked up by name. The name index is built on the first lookup and built again
/// whenever the sprites are replaced; when two sprites share a name the first one wins (with a warning).
/// </summary>
public class SpriteData : Behaviour
{
    private Sprite?[] m_Sprites = Array.Empty<Sprite?>();
    private Sprite?[]? m_Indexed;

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
        if (!ReferenceEquals(m_Indexed, m_Sprites)) BuildIndex();
        if (spName == null || !Index.TryGetValue(spName, out int i)) return null;
        indexS = i;
        return m_Sprites[i];
    }

    private void BuildIndex()
    {
        Index.Clear();
        m_Indexed = m_Sprites;
        for (int i = 0; i < m_Sprites.Length; i++)
        {
            var s = m_Sprites[i];
            if (s == null) continue;
            if (!Index.TryAdd(s.name, i))
                Log.Warning($"atlas {name}: two sprites are named {s.name}; the first one is used");
        }
    }
}
