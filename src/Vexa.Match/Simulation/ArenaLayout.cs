using System.Numerics;

namespace Vexa.Match.Simulation;

/// <summary>What a solid of the arena is, so the scene can paint it.</summary>
public enum ArenaSurface
{
    Floor,
    Wall,
    Deck,
    Crate,
}

/// <summary>A solid box of the arena.</summary>
public sealed record ArenaSolid(string Name, Vector3 Centre, Vector3 Size, ArenaSurface Surface)
{
    public SimBox Box => SimBox.FromCentre(Centre, Size);
}

/// <summary>A jump pad: <see cref="Trigger"/> is where a body gets thrown up at <see cref="Force"/> m/s.</summary>
public sealed record ArenaPad(string Name, Vector3 Centre, SimBox Trigger, float Force);

/// <summary>
/// The shape of the arena as plain data: solids, pads, spawn and cover points. The scene draws
/// it and the simulation moves bodies and casts shots against it, so both see the same yard.
/// </summary>
public sealed class ArenaLayout
{
    public const float HalfSize = 20f;
    public const float WallHeight = 4f;
    public const float PadForce = 13f;

    /// <summary>Crates hide a standing fighter's head too, so they are cover, not just obstacles.</summary>
    public const float CrateHeight = 2f;

    /// <summary>The name the yard goes by in settings.</summary>
    public const string StandardName = "yard";

    /// <summary>The name the halls go by in settings.</summary>
    public const string HallsName = "halls";

    /// <summary>Every arena a match can be played in, by the name a setting picks it with.</summary>
    public static IReadOnlyList<string> Names => [StandardName, HallsName];

    /// <summary>The arena named <paramref name="name"/> (any case), built afresh; null for a name there is no arena of.</summary>
    public static ArenaLayout? ByName(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        StandardName => Standard(),
        HallsName => Halls(),
        _ => null,
    };

    /// <summary>The name of this arena (<see cref="Names"/>).</summary>
    public string Name { get; private init; } = StandardName;

    public List<ArenaSolid> Solids { get; } = [];

    public List<ArenaPad> Pads { get; } = [];

    public List<Vector3> Team1Spawns { get; } = [];

    public List<Vector3> Team2Spawns { get; } = [];

    public List<Vector3> CoverPoints { get; } = [];

    public IReadOnlyList<Vector3> SpawnsOf(Team team) => team == Team.Team2 ? Team2Spawns : Team1Spawns;

    /// <summary>The yard the match is played in: 40 × 40 m, walls, eight crates, the deck in the middle and its two pads.</summary>
    public static ArenaLayout Standard()
    {
        var layout = new ArenaLayout();
        var solids = layout.Solids;
        solids.Add(new ArenaSolid("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(HalfSize * 2f, 1f, HalfSize * 2f), ArenaSurface.Floor));
        solids.Add(new ArenaSolid("WallNorth", new Vector3(0f, WallHeight / 2f, -HalfSize - 0.5f), new Vector3((HalfSize * 2f) + 2f, WallHeight, 1f), ArenaSurface.Wall));
        solids.Add(new ArenaSolid("WallSouth", new Vector3(0f, WallHeight / 2f, HalfSize + 0.5f), new Vector3((HalfSize * 2f) + 2f, WallHeight, 1f), ArenaSurface.Wall));
        solids.Add(new ArenaSolid("WallWest", new Vector3(-HalfSize - 0.5f, WallHeight / 2f, 0f), new Vector3(1f, WallHeight, HalfSize * 2f), ArenaSurface.Wall));
        solids.Add(new ArenaSolid("WallEast", new Vector3(HalfSize + 0.5f, WallHeight / 2f, 0f), new Vector3(1f, WallHeight, HalfSize * 2f), ArenaSurface.Wall));
        solids.Add(new ArenaSolid("Deck", new Vector3(0f, 1.5f, 0f), new Vector3(6f, 3f, 6f), ArenaSurface.Deck));
        Vector3[] crates =
        [
            new(-10f, CrateHeight / 2f, 8f), new(10f, CrateHeight / 2f, 8f), new(-10f, CrateHeight / 2f, -8f), new(10f, CrateHeight / 2f, -8f),
            new(-4f, CrateHeight / 2f, 12f), new(4f, CrateHeight / 2f, -12f), new(-15f, CrateHeight / 2f, 0f), new(15f, CrateHeight / 2f, 0f),
        ];
        for (var i = 0; i < crates.Length; i++)
        {
            solids.Add(new ArenaSolid("Crate" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), crates[i], new Vector3(2f, CrateHeight, 2f), ArenaSurface.Crate));
            // Cover on both sides of a crate along the yard's length: whichever side an enemy is
            // on, one of them hides from it.
            layout.CoverPoints.Add(new Vector3(crates[i].X, 0f, crates[i].Z + 1.6f));
            layout.CoverPoints.Add(new Vector3(crates[i].X, 0f, crates[i].Z - 1.6f));
        }
        // Low walls in front of each end, so the spawns are not open to the whole yard.
        ReadOnlySpan<float> sides = [-5.5f, 5.5f];
        foreach (var x in sides)
        {
            foreach (var z in (ReadOnlySpan<float>)[HalfSize - 5.5f, -(HalfSize - 5.5f)])
            {
                solids.Add(new ArenaSolid(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Barrier{(z > 0 ? "South" : "North")}{(x > 0 ? "East" : "West")}"),
                    new Vector3(x, 1.1f, z), new Vector3(3f, 2.2f, 0.6f), ArenaSurface.Wall));
                layout.CoverPoints.Add(new Vector3(x, 0f, z + 1f));
                layout.CoverPoints.Add(new Vector3(x, 0f, z - 1f));
            }
        }
        layout.CoverPoints.Add(new Vector3(0f, 0f, 3.8f));
        layout.CoverPoints.Add(new Vector3(0f, 0f, -3.8f));
        layout.CoverPoints.Add(new Vector3(3.8f, 0f, 0f));
        layout.CoverPoints.Add(new Vector3(-3.8f, 0f, 0f));
        layout.AddPad("JumpPadSouth", new Vector3(0f, 0.05f, 5f));
        layout.AddPad("JumpPadNorth", new Vector3(0f, 0.05f, -5f));
        // Spread along each end and into the corners, so there is always one the enemy does not watch.
        ReadOnlySpan<float> xs = [-16f, -8f, 0f, 8f, 16f];
        foreach (var x in xs)
        {
            layout.Team1Spawns.Add(new Vector3(x, 0f, HalfSize - 2.5f));
            layout.Team2Spawns.Add(new Vector3(-x, 0f, -(HalfSize - 2.5f)));
        }
        layout.Team1Spawns.Add(new Vector3(-17f, 0f, 12f));
        layout.Team1Spawns.Add(new Vector3(17f, 0f, 12f));
        layout.Team2Spawns.Add(new Vector3(17f, 0f, -12f));
        layout.Team2Spawns.Add(new Vector3(-17f, 0f, -12f));
        return layout;
    }

    /// <summary>Wall height in the halls: rooms, not a yard.</summary>
    public const float HallWallHeight = 6f;

    /// <summary>Height of the halls' upper floor, the two galleries.</summary>
    public const float GalleryHeight = 3f;

    /// <summary>
    /// The halls: indoor corridors on two floors in the same 40 × 40 m. A spawn hall at each end
    /// opens by a middle door and two side passages; two blocks of rooms stand between them with a
    /// wide cross hall in the middle (pillars and crates) and a corridor down each side; above the
    /// side corridors run the two galleries, the upper floor, three metres up, reached by four
    /// jump pads and left by dropping off their edge. Fights are short-sighted round corners
    /// below and long down the galleries above.
    /// </summary>
    public static ArenaLayout Halls()
    {
        var layout = new ArenaLayout { Name = HallsName };
        var solids = layout.Solids;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        solids.Add(new ArenaSolid("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(HalfSize * 2f, 1f, HalfSize * 2f), ArenaSurface.Floor));
        solids.Add(new ArenaSolid("WallNorth", new Vector3(0f, HallWallHeight / 2f, -HalfSize - 0.5f), new Vector3((HalfSize * 2f) + 2f, HallWallHeight, 1f), ArenaSurface.Wall));
        solids.Add(new ArenaSolid("WallSouth", new Vector3(0f, HallWallHeight / 2f, HalfSize + 0.5f), new Vector3((HalfSize * 2f) + 2f, HallWallHeight, 1f), ArenaSurface.Wall));
        solids.Add(new ArenaSolid("WallWest", new Vector3(-HalfSize - 0.5f, HallWallHeight / 2f, 0f), new Vector3(1f, HallWallHeight, HalfSize * 2f), ArenaSurface.Wall));
        solids.Add(new ArenaSolid("WallEast", new Vector3(HalfSize + 0.5f, HallWallHeight / 2f, 0f), new Vector3(1f, HallWallHeight, HalfSize * 2f), ArenaSurface.Wall));
        // The upper floor: a gallery along each side wall.
        solids.Add(new ArenaSolid("GalleryWest", new Vector3(-16.5f, GalleryHeight / 2f, 0f), new Vector3(7f, GalleryHeight, 20f), ArenaSurface.Deck));
        solids.Add(new ArenaSolid("GalleryEast", new Vector3(16.5f, GalleryHeight / 2f, 0f), new Vector3(7f, GalleryHeight, 20f), ArenaSurface.Deck));
        // The two blocks of rooms, floor to ceiling, with the cross hall between them.
        solids.Add(new ArenaSolid("RoomsNorth", new Vector3(0f, HallWallHeight / 2f, -6.5f), new Vector3(14f, HallWallHeight, 5f), ArenaSurface.Wall));
        solids.Add(new ArenaSolid("RoomsSouth", new Vector3(0f, HallWallHeight / 2f, 6.5f), new Vector3(14f, HallWallHeight, 5f), ArenaSurface.Wall));
        // The spawn halls' walls: a door in the middle; the side passages run past the galleries' ends.
        foreach (var z in (ReadOnlySpan<float>)[-12f, 12f])
        {
            foreach (var x in (ReadOnlySpan<float>)[-8f, 8f])
            {
                solids.Add(new ArenaSolid(string.Create(inv, $"HallWall{(z > 0 ? "South" : "North")}{(x > 0 ? "East" : "West")}"),
                    new Vector3(x, HallWallHeight / 2f, z), new Vector3(10f, HallWallHeight, 0.6f), ArenaSurface.Wall));
                layout.CoverPoints.Add(new Vector3(x, 0f, z + (z > 0 ? 1f : -1f)));
            }
        }
        foreach (var x in (ReadOnlySpan<float>)[-3f, 3f])
        {
            solids.Add(new ArenaSolid(string.Create(inv, $"Pillar{(x > 0 ? "East" : "West")}"), new Vector3(x, HallWallHeight / 2f, 0f), new Vector3(1.2f, HallWallHeight, 1.2f), ArenaSurface.Wall));
            layout.CoverPoints.Add(new Vector3(x, 0f, 1.4f));
            layout.CoverPoints.Add(new Vector3(x, 0f, -1.4f));
        }
        Vector3[] crates =
        [
            new(-9.5f, CrateHeight / 2f, 0f), new(9.5f, CrateHeight / 2f, 0f),
            new(-10f, CrateHeight / 2f, 16f), new(10f, CrateHeight / 2f, 16f), new(0f, CrateHeight / 2f, 15.5f),
            new(10f, CrateHeight / 2f, -16f), new(-10f, CrateHeight / 2f, -16f), new(0f, CrateHeight / 2f, -15.5f),
        ];
        for (var i = 0; i < crates.Length; i++)
        {
            solids.Add(new ArenaSolid("Crate" + i.ToString(inv), crates[i], new Vector3(2f, CrateHeight, 2f), ArenaSurface.Crate));
            layout.CoverPoints.Add(new Vector3(crates[i].X, 0f, crates[i].Z + 1.6f));
            layout.CoverPoints.Add(new Vector3(crates[i].X, 0f, crates[i].Z - 1.6f));
        }
        // Cover on the upper floor: the galleries' far ends, behind a crate each.
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-17f, -7f), (17f, 7f)])
        {
            solids.Add(new ArenaSolid(string.Create(inv, $"GalleryCrate{(x > 0 ? "East" : "West")}"), new Vector3(x, GalleryHeight + (CrateHeight / 2f), z), new Vector3(2f, CrateHeight, 2f), ArenaSurface.Crate));
            layout.CoverPoints.Add(new Vector3(x, GalleryHeight, z + 1.6f));
            layout.CoverPoints.Add(new Vector3(x, GalleryHeight, z - 1.6f));
        }
        // Pads two metres out from each gallery's edge throw a body onto it.
        layout.AddPad("JumpPadNorthWest", new Vector3(-11f, 0.05f, -5f));
        layout.AddPad("JumpPadSouthWest", new Vector3(-11f, 0.05f, 5f));
        layout.AddPad("JumpPadNorthEast", new Vector3(11f, 0.05f, -5f));
        layout.AddPad("JumpPadSouthEast", new Vector3(11f, 0.05f, 5f));
        ReadOnlySpan<float> xs = [-15f, -6f, 0f, 6f, 15f];
        foreach (var x in xs)
        {
            layout.Team1Spawns.Add(new Vector3(x, 0f, HalfSize - 2f));
            layout.Team2Spawns.Add(new Vector3(-x, 0f, -(HalfSize - 2f)));
        }
        layout.Team1Spawns.Add(new Vector3(-17f, GalleryHeight, 8.5f));
        layout.Team1Spawns.Add(new Vector3(17f, GalleryHeight, 2f));
        layout.Team2Spawns.Add(new Vector3(17f, GalleryHeight, -8.5f));
        layout.Team2Spawns.Add(new Vector3(-17f, GalleryHeight, -2f));
        return layout;
    }

    private void AddPad(string name, Vector3 centre) =>
        Pads.Add(new ArenaPad(name, centre, SimBox.FromCentre(centre + new Vector3(0f, 0.25f, 0f), new Vector3(1.8f, 0.6f, 1.8f)), PadForce));
}
