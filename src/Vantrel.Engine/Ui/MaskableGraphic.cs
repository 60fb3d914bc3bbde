namespace Vantrel.Engine.Ui;

/// <summary>A graphic that the masks above it cut (unless <see cref="maskable"/> is turned off).</summary>
public abstract class MaskableGraphic : Graphic
{
    /// <summary>False: drawn and hit whole, whatever masks lie above.</summary>
    public bool maskable { get; set; } = true;
}
