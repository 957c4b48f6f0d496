namespace Vexa.Engine.Ui;

/// <summary>What a label does with text that does not fit its box.</summary>
public enum UiTextOverflow
{
    /// <summary>Drawn past the box.</summary>
    Overflow,

    /// <summary>Cut at the box edge.</summary>
    Clip,

    /// <summary>Cut and ended with "...".</summary>
    Ellipsis,
}
