/*
 * Carries a finished match's result as an immutable value.
 */
namespace Vexa.Match.Wire;

/// <summary>
/// Winner is set by the caller, not derived from the scores.
/// </summary>
public sealed record MatchOverNotice(int Team1Score, int Team2Score, Team Winner);
