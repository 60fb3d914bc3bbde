namespace Vantrel.Engine.Ui;

/// <summary>Whether lines below the rectangle are cut off or drawn past its edge.</summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}
