namespace Vantrel.Engine.Assets;

public enum TemplateValueKind
{
    Null,
    Bool,
    Number,
    String,

    /// <summary>An ordered list of values (vectors and colours are lists of numbers).</summary>
    List,

    /// <summary>A reference to an asset, resolved against open bundles when the template is instantiated.</summary>
    Asset,

    /// <summary>A scene object of the same template (by its index in depth-first order, the root being 0), or one
    /// of its components.</summary>
    Node,
}
