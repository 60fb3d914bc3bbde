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
    private Sprite?[] _sprites = Array.Empty<Sprite?>();
    private Sprite?[]? _indexed;
    // What the index was built from, element by element, to notice sprites swapped inside the same array.
    private Sprite?[] _snapshot = Array.Empty<Sprite?>();

    /// <summary>Sprite name to position in <see cref="sprites"/>.</summary>
    public readonly Dictionary<string, int> Index = new(StringComparer.Ordinal);

    /// <summary>The position found by the last lookup.</summary>
    public int indexS;

    /// <summary>The atlas's sprites.</summary>
    public Sprite?[] sprites
    {
        get => _sprites;
        set => _sprites = value ?? Array.Empty<Sprite?>();
    }

    /// <summary>Replaces the sprites.</summary>
    public Sprite?[] SetSP
    {
        set => sprites = value;
    }

    public Sprite? GetSprite(string spName)
    {
        if (spName == null) return null;
        if (!ReferenceEquals(_indexed, _sprites)) BuildIndex();
        bool found = Index.TryGetValue(spName, out int i);
        // A hit is checked against its own entry, a miss against the whole array (misses are rare).
        bool stale = found ? !ReferenceEquals(_sprites[i], _snapshot[i]) || _sprites[i]?.name != spName : Changed();
        if (stale)
        {
            BuildIndex();
            found = Index.TryGetValue(spName, out i);
        }
        if (!found) return null;
        indexS = i;
        return _sprites[i];
    }

    private void BuildIndex()
    {
        Index.Clear();
        _indexed = _sprites;
        _snapshot = (Sprite?[])_sprites.Clone();
        for (int i = 0; i < _sprites.Length; i++)
        {
            var s = _sprites[i];
            if (s == null) continue;
            if (!Index.TryAdd(s.name, i))
                Log.Warning($"atlas {name}: two sprites are named {s.name}; the first one is used");
        }
    }

    private bool Changed()
    {
        if (_snapshot.Length != _sprites.Length) return true;
        for (int i = 0; i < _sprites.Length; i++)
            if (!ReferenceEquals(_sprites[i], _snapshot[i])) return true;
        return false;
    }
}
