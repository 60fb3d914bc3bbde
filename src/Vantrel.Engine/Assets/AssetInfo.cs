namespace Vantrel.Engine.Assets;

/// <summary>One asset as a bundle's index lists it: its name, the source file it was made from, and its kind.</summary>
public readonly record struct AssetInfo(string name, string file, AssetKind kind);
