/*
 * Turns a settings object into one "name = value" line per member by walking SettingsMember's map
 * for its runtime type. The public Describe starts the walk, and the private one calls itself for
 * nested objects, all appending to one shared StringBuilder.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Vexa.Engine.Settings;

/// <summary>
/// A readable listing of a settings object's values for logs and operator tools. Secret members
/// (<see cref="SecretSettingAttribute"/>) show only "(set)" or "(not set)".
/// </summary>
public static class SettingsReport
{
    public static string Describe(object settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var text = new StringBuilder();
        Describe(settings, string.Empty, text, depth: 0);
        return text.ToString().TrimEnd('\n');
    }

    private static void Describe(object settings, string prefix, StringBuilder text, int depth)
    {
        foreach (var member in SettingsMember.Of(settings.GetType()).Values)
        {
            var value = member.GetValue(settings);
            // The depth limit ends the walk even if objects refer to each other in a loop: levels
            // 0 to 4 are listed, and a nested value at level 4 is printed by Show. A null nested
            // value also gets a single line.
            if (member.IsNested && value is not null && depth < 4)
            {
                Describe(value, prefix + member.Name + ".", text, depth + 1);
                continue;
            }
            text.Append(prefix).Append(member.Name).Append(" = ")
                .Append(member.IsSecret ? SecretState(value) : Show(value)).Append('\n');
        }
    }

    private static string SecretState(object? value) =>
        value is null || (value is string s && s.Length == 0) ? "(not set)" : "(set)";

    /// <summary>
    /// Strings must match before IEnumerable, or they would be listed character by character.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "(none)",
        string s => "\"" + s + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(Show)) + "]",
        _ => value.ToString() ?? string.Empty,
    };
}
