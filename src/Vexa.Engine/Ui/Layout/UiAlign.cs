namespace Vexa.Engine.Ui.Layout;

/// <summary>Where a list places children across its direction when they are narrower than the list.</summary>
public enum UiAlign
{
    Start,
    Center,
    End,
}
