namespace Vantrel.Engine.Ui;

/// <summary>Whether text too wide for its rectangle wraps onto more lines or runs past the edge.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}
