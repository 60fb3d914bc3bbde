using Vantrel.Engine.Rendering;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>The alpha of a text's material colour, the way the text effects fade it.</summary>
internal static class TextAlpha
{
    /// <summary>
    /// Sets the alpha of <paramref name="text"/>'s material colour. A text drawn with the material every graphic
    /// shares gets a copy of its own first: fading the shared one would fade every text and image with it.
    /// </summary>
    public static void Set(Text? text, float alpha)
    {
        if (text is not { destroyed: false }) return;
        var material = text.material;
        if (ReferenceEquals(material, text.defaultMaterial))
        {
            // Nothing to change: the text keeps sharing (and batching with) the others.
            if (material.color.a == alpha) return;
            material = new Material(material) { name = material.name + " (Instance)" };
            text.material = material;
        }
        var c = material.color;
        c.a = alpha;
        material.color = c;
    }
}
