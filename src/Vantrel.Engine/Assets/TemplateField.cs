namespace Vantrel.Engine.Assets;

/// <summary>A named value a template sets on a component (or a transform) when it is instantiated.</summary>
public sealed record TemplateField(string name, TemplateValue value);
