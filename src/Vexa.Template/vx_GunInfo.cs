using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Match;
using Vexa.Match.Simulation;

namespace Vexa.Template;

/// <summary>
/// One weapon of the game: its statistics, its price in device coins and its icon. The game
/// settings own the records; the shop and the kill camera only refer to them. A weapon that
/// becomes owned has its <see cref="Price"/> set to 0 in memory; the owned-weapon marks in
/// the preference store are what lasts.
/// </summary>
public sealed class vx_GunInfo : IGunFacts
{
    public string Name = string.Empty;
    public bool isVideo;
    public GunType Type = GunType.Machinegun;
    public int Damage;
    public float FireRate = 0.1f;
    public float ReloadTime = 2.5f;
    public int Range;
    public int Accuracy;
    public int Weight;
    public int Price;

    /// <summary>
    /// What the weapon is sold for and whether it is had by video, as shipped. Ownership zeroes
    /// <see cref="Price"/> and clears <see cref="isVideo"/>; these stay, so the shop can still say
    /// what a weapon cost and how it was unlocked.
    /// </summary>
    public int ListPrice;
    public bool ListedAsVideo;
    public SceneObject? PickUpTemplate;
    public UiSprite? GunIcon;

    string IGunFacts.Name => Name;

    GunType IGunFacts.Type => Type;

    int IGunFacts.Damage => Damage;

    float IGunFacts.FireRate => FireRate;

    float IGunFacts.ReloadTime => ReloadTime;

    int IGunFacts.Range => Range;

    int IGunFacts.Accuracy => Accuracy;

    int IGunFacts.Weight => Weight;

    int IGunFacts.Price => Price;

    bool IGunFacts.IsVideo => isVideo;

    public override string ToString() => $"{Name} ({Type}, {Price})";
}
