using System.Collections.Immutable;

namespace Vexa.Game.Clans;

/// <summary>
/// How the rows of one list are cut: room for <see cref="Slots"/> buttons of <see cref="ButtonWidth"/>
/// at the right, whether a row has them all or not (so the columns line up), and the cells' shares of
/// the rest; <see cref="Main"/> is the cell drawn large and bright.
/// </summary>
public sealed record ClanRowShape(int Slots, float ButtonWidth, ImmutableArray<float> Weights, int Main = 0)
{
    public static ClanRowShape Roster { get; } = new(3, 104f, [0.36f, 0.2f, 0.44f]);

    public static ClanRowShape Requests { get; } = new(2, 84f, [0.55f, 0.45f]);

    public static ClanRowShape Found { get; } = new(1, 130f, [0.45f, 0.55f]);

    public static ClanRowShape Asked { get; } = new(1, 130f, [0.5f, 0.5f]);

    public static ClanRowShape Ranking { get; } = new(0, 0f, [0.08f, 0.52f, 0.2f, 0.2f], Main: 1);
}
