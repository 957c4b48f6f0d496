namespace Vexa.Engine.Ui;

/// <summary>How an image shows less than all of itself.</summary>
public enum UiFillMethod
{
    /// <summary>Always whole; the fill amount is ignored.</summary>
    None,
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}
