namespace Vexa.Game.Match.Screen;

/// <summary>
/// What the match screen draws, from wherever the match is played: the simulation stepped in
/// this process, or a match server (a LAN host or a dedicated one) through the online client.
/// The screen only reads it; the source is advanced by its owner before the screen refreshes.
/// A room in this process behind an in-memory transport feeds it as the online client does, with
/// <see cref="Network"/> left empty because nothing travels.
/// </summary>
public interface IMatchSource
{
    MatchSourceState State { get; }

    /// <summary>The fighter the player plays, or −1 before the match gave them one.</summary>
    int OwnFighterId { get; }

    /// <summary>The match's own clock: the step the shown state belongs to. Feed lines expire on it.</summary>
    int Step { get; }

    /// <summary>Steps until the match's time runs out.</summary>
    int StepsLeft { get; }

    /// <summary>Two teams, or every fighter for themselves (then the team scores stay unused).</summary>
    Vexa.Match.Simulation.MatchMode Mode => Vexa.Match.Simulation.MatchMode.TeamMatch;

    int Team1Score { get; }

    int Team2Score { get; }

    /// <summary>Every fighter as shown now, in id order.</summary>
    IReadOnlyList<MatchFighterView> Fighters { get; }

    /// <summary>The weapons the player carries, by slot (what <see cref="MatchFighterView.Slot"/> counts).</summary>
    IReadOnlyList<MatchWeaponView> OwnWeapons { get; }

    /// <summary>Every kill of the match so far, oldest first; only ever grows.</summary>
    IReadOnlyList<MatchKill> Kills { get; }

    /// <summary>Round trip and loss to the match server; none when the match runs where it is drawn.</summary>
    NetworkFigures? Network { get; }

    /// <summary>A word about the match itself that the status line shows in place of who the player is (a lost connection, a server stopping); none by default.</summary>
    string? Notice => null;
}
