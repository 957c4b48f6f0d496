using System.Globalization;
using Vexa.Engine;

namespace Vexa.Template.Match;

/// <summary>
/// The template's translated texts by numeric id, per language. A missing id in the current
/// language falls back to English, then to the id in brackets, so a gap shows instead of crashing.
/// </summary>
public sealed class Localization
{
    public const string English = "English";


    private readonly Dictionary<string, Dictionary<int, string>> _languages = new(StringComparer.Ordinal)
    {
        [English] = new()
        {
            [26] = "Killed by",
        },
    };

    public string CurrentLanguage { get; set; } = English;

    public static Localization Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static _ => new Localization());
    }

    public void SetText(string language, int id, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(language);
        ArgumentNullException.ThrowIfNull(text);
        if (!_languages.TryGetValue(language, out var table))
            _languages[language] = table = [];
        table[id] = text;
    }

    public string GetText(int id)
    {
        if (_languages.TryGetValue(CurrentLanguage, out var table) && table.TryGetValue(id, out var text))
            return text;
        if (_languages[English].TryGetValue(id, out var english))
            return english;
        return "[" + id.ToString(CultureInfo.InvariantCulture) + "]";
    }
}
