using Vantrel.Animation;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Resources;

/// <summary>Sprite atlases (their <see cref="SpriteData"/> components) registered by name for the scripts.</summary>
public class LoadSpriteHelper
{
    /// <summary>The atlases registered in the current run, by name.</summary>
    public static Dictionary<string, SpriteData> spriteDates => RunContext.current.Get<Atlases>().byName;

    // The registered atlases of one run.
    private sealed class Atlases
    {
        public readonly Dictionary<string, SpriteData> byName = new(StringComparer.Ordinal);
    }

    /// <summary>Registers the atlas on <paramref name="go"/> under <paramref name="atlName"/> unless a live one has that name.</summary>
    public static void InitSpriteHelper(string atlName, SceneObject? go)
    {
        if (string.IsNullOrEmpty(atlName)) return;
        var atlases = spriteDates;
        if (atlases.TryGetValue(atlName, out var known) && EngineObject.IsAlive(known)) return;
        var data = EngineObject.IsAlive(go) ? go!.GetComponent<SpriteData>() : null;
        if (data == null)
        {
            Log.Warning($"InitSpriteHelper: {atlName} has no sprite atlas");
            return;
        }
        atlases[atlName] = data;
    }

    /// <summary>The sprite of that name in the registered atlas; nothing for an atlas never registered (or gone).</summary>
    public static Sprite? GetSprite(string atlName, string spriteName)
    {
        if (atlName == null || !spriteDates.TryGetValue(atlName, out var data) || !EngineObject.IsAlive(data)) return null;
        return data.GetSprite(spriteName);
    }
}
