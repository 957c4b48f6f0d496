using System.Numerics;
using Vexa.Match;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Screen;

/// <summary>One fighter as the screen shows it: who, where, how well, and their tally.</summary>
/// <param name="Slot">The slot of the weapon in hand, with its rounds in the magazine and in reserve.</param>
/// <param name="RespawnStep">The step they come back at while down; −1 when the source does not know.</param>
/// <param name="IsDrawn">Whether the scene draws their body now; a plate sits only over a drawn one.</param>
/// <param name="Tag">Their clan's tag, empty without one; plates, feed and board write "[TAG] Nick".</param>
public readonly record struct MatchFighterView(
    int Id,
    string Name,
    Team Team,
    bool IsBot,
    bool IsAlive,
    int Health,
    int MaxHealth,
    Vector3 Position,
    float Yaw,
    float Pitch,
    GunType WeaponKind,
    int GunId,
    int Kills,
    int Deaths,
    int Score,
    bool IsProtected,
    int RespawnStep,
    int Slot = 0,
    int Magazine = 0,
    int Reserve = 0,
    bool IsReloading = false,
    bool IsDrawn = true,
    string Tag = "");
