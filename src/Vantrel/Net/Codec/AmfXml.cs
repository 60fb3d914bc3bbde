namespace Vantrel.Net.Codec;

/// <summary>A received XML value, kept as text (it is never parsed: it has no text form for the scripts).</summary>
public sealed class AmfXml(string text, bool isLegacyDocument)
{
    public string text { get; } = text;

    /// <summary>True for the legacy XML document marker (0x07), false for the E4X form (0x0B).</summary>
    public bool isLegacyDocument { get; } = isLegacyDocument;

    public override string ToString() => text;
}
