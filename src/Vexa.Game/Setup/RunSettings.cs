using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Logging;

namespace Vexa.Game.Setup;

/// <summary>
/// What a run of the game was started with for trying things out: a shorter match, lethal bots,
/// the lobby's developer menu. The program reads them once at start-up (from the environment,
/// see <see cref="FromEnvironment"/>) and gives them to its world; the game's code reads them
/// from the world, so a test or a benchmark sets them on its own world and nothing deep in the
/// game looks at the process's environment.
/// </summary>
public sealed record RunSettings
{
    public const string MatchSecondsVariable = "VEXA_MATCH_SECONDS";
    public const string BotDamageVariable = "VEXA_MATCH_BOT_DAMAGE";
    public const string DeveloperMenuVariable = "VEXA_DEVELOPER_MENU";

    /// <summary>The match's time limit in seconds instead of the normal one; none keeps the normal one.</summary>
    public float? MatchSeconds { get; init; }

    /// <summary>What the bots' damage is scaled by instead of 1; none keeps 1.</summary>
    public float? BotDamage { get; init; }

    /// <summary>Whether the lobby shows the hidden menu of player data operations.</summary>
    public bool DeveloperMenu { get; init; }

    /// <summary>The settings of the running world: what its program gave it, else none of the tries.</summary>
    public static RunSettings Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static _ => new Holder()).Settings;
    }

    /// <summary>Gives <paramref name="world"/> the settings its run was started with.</summary>
    public static void Use(World world, RunSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.GetOrAdd(static _ => new Holder()).Settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    /// <summary>
    /// Reads the variables through <paramref name="read"/>. A time or damage that is not a
    /// positive number is reported and ignored; the menu is on only for exactly "1".
    /// </summary>
    public static RunSettings FromEnvironment(Func<string, string?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        return new RunSettings
        {
            MatchSeconds = Positive(read, MatchSecondsVariable),
            BotDamage = Positive(read, BotDamageVariable),
            DeveloperMenu = read(DeveloperMenuVariable) == "1",
        };
    }

    private static float? Positive(Func<string, string?> read, string name)
    {
        var text = read(name);
        if (string.IsNullOrWhiteSpace(text))
            return null;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0f && float.IsFinite(value))
            return value;
        Log.Warning($"{name}={text} is not a positive number; the match keeps its default.");
        return null;
    }

    private sealed class Holder
    {
        public RunSettings Settings = new();
    }
}
