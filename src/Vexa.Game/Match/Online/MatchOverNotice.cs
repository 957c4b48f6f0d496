/*
 * Immutable match result: the creator supplies the winner, which isn't computed from the scores.
 */
using Vexa.Template.Match;

namespace Vexa.Game.Match.Online;

public sealed record MatchOverNotice(int Team1Score, int Team2Score, Team Winner);
