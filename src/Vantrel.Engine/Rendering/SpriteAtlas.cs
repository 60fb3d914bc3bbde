using Vantrel.Engine.Logging;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Rendering;

/// <summary>Sprites found by name. When two sprites share a name the first one is kept (and a warning logged).</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly List<Sprite> _sprites = [];
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        this.name = name;
        foreach (var s in sprites)
        {
            if (s == null) continue;
            _sprites.Add(s);
            if (!_byName.TryAdd(s.name, s)) Log.Warning($"atlas {name}: two sprites are named {s.name}; the first is kept");
        }
    }

    public int spriteCount => _sprites.Count;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>Fills the array with the atlas's sprites in order; returns how many there are.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        int n = Math.Min(sprites.Length, _sprites.Count);
        for (int i = 0; i < n; i++) sprites[i] = _sprites[i];
        return _sprites.Count;
    }

    public Sprite[] GetSprites() => _sprites.ToArray();

    internal override void DestroyNow() => destroyed = true;
}
