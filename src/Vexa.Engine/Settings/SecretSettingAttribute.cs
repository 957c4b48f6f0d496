namespace Vexa.Engine.Settings;

/// <summary>
/// Marks a settings member whose value must never be written anywhere readable: loading reports
/// and <see cref="SettingsReport"/> name the member but print only whether it is set.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SecretSettingAttribute : Attribute
{
}
