namespace Vexa.Engine.Ui.Text;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum UiContentType
{
    Standard,
    /// <summary>Shown masked unless the field's show-password flag is set; never copied out.</summary>
    Password,
    Email,
    /// <summary>Digits with an optional leading minus sign.</summary>
    Integer,
}
