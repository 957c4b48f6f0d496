namespace Vexa.Engine.Ui.Controls;

/// <summary>One entry of a drop-down list.</summary>
public sealed record UiDropdownOption(string Text, UiSprite? Sprite = null);
