using System.Numerics;

namespace Vexa.Match.Simulation;

/// <summary>
/// A team death match advanced in fixed steps of 1/60 s: movement against the arena's boxes,
/// jump pads, weapons with spread and recoil, shots against hit boxes (rewound for a lagging
/// shooter), damage, kills, respawns with protection, bots, scores and the limits. It draws
/// nothing and reads no clock: the same seed and the same commands give the same match, on a
/// screen or on a server.
/// </summary>
public sealed class MatchSimulation
{
    // Straight up: the push of a jump pad, and the way a fighter who fell out of the arena is hit.
    private static readonly Vector3 Upward = new(0f, 1f, 0f);

    // Metres around a line of sight inside which a box is tried at all.
    private const float SightMargin = 0.01f;

    public const int StepsPerSecond = 60;
    public const float StepSeconds = 1f / StepsPerSecond;

    /// <summary>Steps of body positions kept for rewinding shots: half a second.</summary>
    public const int HistorySteps = 32;

    public const float HeadShotMultiplier = 2f;

    /// <summary>Steps from taking a weapon in hand to its first shot.</summary>
    public const int DrawSteps = 21;

    private const float SkinWidth = 1e-4f;
    private const float MaxRecoil = 12f;

    private readonly List<FighterState> _fighters = [];
    private readonly List<BotPilot?> _pilots = [];
    private readonly List<MatchEvent> _events = new(256);
    private readonly List<Vector3[]> _history = [];
    private readonly List<int> _historyAliveUntil = [];
    private readonly SimBox[] _solids;
    private readonly List<Vector3> _openSpawns = [];
    private const float OpenSpawnSpacing = 4f;
    private readonly int _respawnSteps;
    private readonly int _protectionSteps;
    private readonly int _timeLimitSteps;
    private int _nextId;
    private int _searchStep = -1;

    public MatchSimulation(MatchSimSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Layout = settings.Layout;
        _solids = new SimBox[Layout.Solids.Count];
        for (var i = 0; i < _solids.Length; i++)
            _solids[i] = Layout.Solids[i].Box;
        Nav = new NavGrid(Layout);
        // A free-for-all has no safe side: any open spot of the arena on a 4 m lattice may serve.
        for (var x = -ArenaLayout.HalfSize + 2f; x < ArenaLayout.HalfSize; x += OpenSpawnSpacing)
        {
            for (var z = -ArenaLayout.HalfSize + 2f; z < ArenaLayout.HalfSize; z += OpenSpawnSpacing)
            {
                var cell = Nav.CellAt(new Vector3(x, 0f, z));
                if (Nav.IsWalkable(cell))
                    _openSpawns.Add(Nav.CentreOf(cell));
            }
        }
        Random = new SimRandom((ulong)(uint)settings.Seed * 2654435761UL + 1UL);
        Skill = BotSkill.For(settings.Difficulty);
        _respawnSteps = Math.Max(1, (int)MathF.Round(settings.RespawnSeconds * StepsPerSecond));
        _protectionSteps = Math.Max(0, (int)MathF.Round(settings.ProtectionSeconds * StepsPerSecond));
        _timeLimitSteps = (int)Math.Min(int.MaxValue / 2, Math.Round(settings.TimeLimitSeconds * (double)StepsPerSecond));
    }

    public MatchSimSettings Settings { get; }

    public ArenaLayout Layout { get; }

    public NavGrid Nav { get; }

    public SimRandom Random { get; }

    public BotSkill Skill { get; }

    /// <summary>Steps played so far.</summary>
    public int StepCount { get; private set; }

    public float Time => StepCount * StepSeconds;

    public IReadOnlyList<FighterState> Fighters => _fighters;

    /// <summary>What happened during the last step, in order; cleared when the next one begins.</summary>
    public IReadOnlyList<MatchEvent> Events => _events;

    public int Team1Score { get; private set; }

    public int Team2Score { get; private set; }

    public bool IsOver { get; private set; }

    public int ScoreOf(Team team) => team == Team.Team1 ? Team1Score : team == Team.Team2 ? Team2Score : 0;

    /// <summary>The best score of one fighter: what ends a free-for-all.</summary>
    public int BestFighterScore { get; private set; }

    /// <summary>
    /// Whether the two fight each other: fighters of different teams, and a fighter of no team
    /// (a free-for-all) against everyone else.
    /// </summary>
    public static bool AreEnemies(FighterState a, FighterState b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a != b && (a.Team == Team.None || b.Team == Team.None || a.Team != b.Team);
    }

    /// <summary>Brings a fighter into the match, at once at their team's least watched spawn point.</summary>
    public FighterState AddFighter(string name, Team team, bool isBot, IReadOnlyList<WeaponStats> arsenal, int slot = 0)
    {
        var fighter = new FighterState(_nextId++, name, team, isBot, arsenal, slot);
        _fighters.Add(fighter);
        _pilots.Add(new BotPilot(this, fighter));
        _history.Add(new Vector3[HistorySteps]);
        _historyAliveUntil.Add(-1);
        Spawn(fighter);
        return fighter;
    }

    /// <summary>Takes a fighter out of the match (a player leaving); false when there is no such fighter.</summary>
    public bool RemoveFighter(int id)
    {
        var index = IndexOf(id);
        if (index < 0)
            return false;
        _fighters.RemoveAt(index);
        _pilots.RemoveAt(index);
        _history.RemoveAt(index);
        _historyAliveUntil.RemoveAt(index);
        return true;
    }

    /// <summary>A player takes over a bot where it stands, with its score; false when there is no such fighter.</summary>
    public bool TakeOver(int id, string name)
    {
        var fighter = Find(id);
        if (fighter is null)
            return false;
        fighter.IsBot = false;
        fighter.Name = name ?? fighter.Name;
        var input = fighter.Input;
        input.MoveX = 0f;
        input.MoveY = 0f;
        input.Buttons = InputButtons.None;
        fighter.Input = input;
        return true;
    }

    /// <summary>Hands the fighter back to the simulation's own pilot (a player left and a bot goes on for them).</summary>
    public bool HandToBot(int id)
    {
        var fighter = Find(id);
        if (fighter is null)
            return false;
        fighter.IsBot = true;
        return true;
    }

    public FighterState? Find(int id)
    {
        var index = IndexOf(id);
        return index < 0 ? null : _fighters[index];
    }

    /// <summary>Moves a fighter at once to <paramref name="feet"/>, facing <paramref name="yaw"/>, stopped; its rewind history starts there.</summary>
    public bool Place(int id, Vector3 feet, float yaw)
    {
        var index = IndexOf(id);
        if (index < 0 || !float.IsFinite(feet.X) || !float.IsFinite(feet.Y) || !float.IsFinite(feet.Z))
            return false;
        var fighter = _fighters[index];
        fighter.Position = feet;
        fighter.Velocity = Vector3.Zero;
        fighter.Yaw = WrapDegrees(float.IsFinite(yaw) ? yaw : 0f);
        var input = fighter.Input;
        input.Yaw = fighter.Yaw;
        fighter.Input = input;
        Array.Fill(_history[index], feet);
        _pilots[index]?.Reset();
        return true;
    }

    /// <summary>
    /// Counts a death that no shot of the simulation caused (a ruling from outside, a fall the
    /// scene saw): the fighter falls and respawns as after any kill. False when already down.
    /// </summary>
    public bool Eliminate(int victimId, int killerId, bool headShot = false)
    {
        if (Find(victimId) is not { IsAlive: true } victim)
            return false;
        var killer = Find(killerId);
        Kill(victim, killer, (killer ?? victim).Weapon.Stats, headShot && killer is not null && killer != victim, victim.Aim);
        return true;
    }

    /// <summary>Brings a fallen fighter back now instead of at its respawn time.</summary>
    public bool RespawnNow(int id)
    {
        var fighter = Find(id);
        if (fighter is null)
            return false;
        Spawn(fighter);
        return true;
    }

    /// <summary>The command the fighter plays on the next step; ignored for an unknown fighter.</summary>
    public bool SetInput(int id, in FighterInput input)
    {
        var fighter = Find(id);
        if (fighter is null)
            return false;
        fighter.Input = input;
        return true;
    }

    /// <summary>The bot pilot of a fighter (whether or not it is flying it now).</summary>
    public BotPilot? PilotOf(int id)
    {
        var index = IndexOf(id);
        return index < 0 ? null : _pilots[index];
    }

    /// <summary>One step of 1/60 s: bots think, everyone moves and fires, the fallen come back, the limits are checked.</summary>
    public void Step()
    {
        if (IsOver)
            return;
        _events.Clear();
        StepCount++;
        for (var i = 0; i < _fighters.Count; i++)
        {
            if (_fighters[i].IsBot && _fighters[i].IsAlive)
                _pilots[i]!.Think();
        }
        for (var i = 0; i < _fighters.Count; i++)
        {
            var fighter = _fighters[i];
            if (!fighter.IsAlive)
                continue;
            Move(fighter);
            Act(fighter);
        }
        for (var i = 0; i < _fighters.Count; i++)
        {
            var fighter = _fighters[i];
            _history[i][StepCount % HistorySteps] = fighter.Position;
            if (fighter.IsAlive)
                _historyAliveUntil[i] = StepCount;
            else if (StepCount >= fighter.RespawnAt)
                Spawn(fighter);
        }
        if (ReachedLimit())
            IsOver = true;
    }

    // A team match ends on a side's score, a free-for-all on one fighter's.
    private bool ReachedLimit() => StepCount >= _timeLimitSteps || (Settings.Mode == MatchMode.FreeForAll
        ? BestFighterScore >= Settings.ScoreLimit
        : Team1Score >= Settings.ScoreLimit || Team2Score >= Settings.ScoreLimit);

    // Bots share one path search per step, so a step's cost stays flat however many want one.
    internal bool TryTakeSearch()
    {
        if (_searchStep == StepCount)
            return false;
        _searchStep = StepCount;
        return true;
    }

    /// <summary>
    /// Sets the match's running totals from a snapshot (a client following a server): the step
    /// count, the team scores and the dice. Fighters are set through their own states.
    /// </summary>
    public void RestoreTotals(int stepCount, int team1Score, int team2Score, ulong randomState)
    {
        StepCount = Math.Max(0, stepCount);
        Team1Score = Math.Max(0, team1Score);
        Team2Score = Math.Max(0, team2Score);
        Random.State = randomState == 0 ? Random.State : randomState;
        BestFighterScore = 0;
        foreach (var f in _fighters)
            BestFighterScore = Math.Max(BestFighterScore, f.Score);
        IsOver = ReachedLimit();
    }

    /// <summary>Forgets the events seen so far (the next step clears them anyway), for events raised between steps.</summary>
    public void ClearEvents() => _events.Clear();

    /// <summary>Where a fighter's feet were <paramref name="stepsAgo"/> steps back (clamped to the history kept).</summary>
    public Vector3 PositionAt(int id, int stepsAgo)
    {
        var index = IndexOf(id);
        if (index < 0)
            return Vector3.Zero;
        var fighter = _fighters[index];
        var back = Math.Clamp(stepsAgo, 0, Math.Min(HistorySteps - 1, StepCount - Math.Max(0, fighter.SpawnedAt)));
        return back == 0 ? fighter.Position : _history[index][(StepCount - back + HistorySteps) % HistorySteps];
    }

    /// <summary>
    /// Where a round from <paramref name="origin"/> along <paramref name="direction"/> stops: the
    /// first wall or enemy hit box within <paramref name="range"/>, with bodies placed where they
    /// stood <paramref name="rewindSteps"/> steps ago (what a lagging shooter saw). Touches nothing.
    /// </summary>
    public ShotResult ResolveShot(int shooterId, Vector3 origin, Vector3 direction, float range, int rewindSteps = 0)
    {
        var shooter = Find(shooterId);
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitZ;
        var wall = RaycastWorld(origin, direction, range, out var wallDistance, out var normal);
        var best = wall ? wallDistance : range;
        var target = -1;
        var head = false;
        for (var i = 0; i < _fighters.Count; i++)
        {
            var other = _fighters[i];
            if (other.Id == shooterId || (shooter is not null && !AreEnemies(shooter, other)))
                continue;
            // Rewound, a fighter who was already down then is missed; one who fell since is still there.
            var back = Math.Clamp(rewindSteps, 0, HistorySteps - 1);
            var alive = back == 0 ? other.IsAlive : _historyAliveUntil[i] >= StepCount - back && StepCount - back >= other.SpawnedAt;
            if (!alive)
                continue;
            var feet = PositionAt(other.Id, back);
            if (HeadBox(feet).Raycast(origin, direction, best, out var d, out _))
            {
                best = d;
                target = other.Id;
                head = true;
            }
            if (TorsoBox(feet).Raycast(origin, direction, best, out d, out _) && (target != other.Id || d < best - 1e-4f))
            {
                best = d;
                target = other.Id;
                head = false;
            }
        }
        var hitWall = target < 0 && wall;
        return new ShotResult(target, head, hitWall, origin + (direction * best), hitWall ? normal : Vector3.Zero, best);
    }

    /// <summary>True when nothing solid stands between the two points.</summary>
    public bool LineOfSight(Vector3 from, Vector3 to)
    {
        var delta = to - from;
        var length = delta.Length();
        if (length < 1e-4f)
            return true;
        var direction = delta / length;
        // Any box the ray enters within the length blocks the view, whichever is nearest, so the first
        // settles it; and a box clear of the segment's bounds by a margin far above rounding cannot be
        // entered, so it is not tried. Bots and spawns ask this thousands of times a second.
        var low = Vector3.Min(from, to) - new Vector3(SightMargin);
        var high = Vector3.Max(from, to) + new Vector3(SightMargin);
        for (var i = 0; i < _solids.Length; i++)
        {
            ref readonly var box = ref _solids[i];
            if (box.Min.X > high.X || box.Max.X < low.X || box.Min.Y > high.Y || box.Max.Y < low.Y || box.Min.Z > high.Z || box.Max.Z < low.Z)
                continue;
            if (box.Raycast(from, direction, length, out _, out _))
                return false;
        }
        return true;
    }

    /// <summary>The first solid along a ray within <paramref name="range"/>.</summary>
    public bool RaycastWorld(Vector3 origin, Vector3 direction, float range, out float distance, out Vector3 normal)
    {
        distance = range;
        normal = Vector3.Zero;
        var hit = false;
        for (var i = 0; i < _solids.Length; i++)
        {
            if (_solids[i].Raycast(origin, direction, distance, out var d, out var n))
            {
                distance = d;
                normal = n;
                hit = true;
            }
        }
        return hit;
    }

    /// <summary>True when the body of <paramref name="fighter"/> shares volume with a solid box.</summary>
    public bool IsInsideSolid(FighterState fighter)
    {
        ArgumentNullException.ThrowIfNull(fighter);
        var body = fighter.Body;
        // A skin's width is how the body rests on a floor or against a wall.
        body = new SimBox(body.Min + new Vector3(0.001f), body.Max - new Vector3(0.001f));
        for (var i = 0; i < _solids.Length; i++)
        {
            if (_solids[i].Overlaps(body))
                return true;
        }
        return false;
    }

    public static SimBox TorsoBox(Vector3 feet) =>
        new(feet + new Vector3(-0.32f, 0f, -0.32f), feet + new Vector3(0.32f, 1.42f, 0.32f));

    public static SimBox HeadBox(Vector3 feet) =>
        new(feet + new Vector3(-0.21f, 1.44f, -0.21f), feet + new Vector3(0.21f, 1.86f, 0.21f));

    /// <summary>A number for the whole state of the match, equal for equal matches: what the replay test compares.</summary>
    public ulong StateHash()
    {
        var hash = 14695981039346656037UL;
        void Mix(ulong value)
        {
            hash ^= value;
            hash *= 1099511628211UL;
        }
        void MixFloat(float value) => Mix(BitConverter.SingleToUInt32Bits(value));
        Mix((ulong)StepCount);
        Mix((ulong)(uint)Team1Score);
        Mix((ulong)(uint)Team2Score);
        Mix(Random.State);
        foreach (var f in _fighters)
        {
            Mix((ulong)(uint)f.Id);
            MixFloat(f.Position.X);
            MixFloat(f.Position.Y);
            MixFloat(f.Position.Z);
            MixFloat(f.Yaw);
            MixFloat(f.Pitch);
            MixFloat(f.Health);
            Mix(f.IsAlive ? 1UL : 0UL);
            Mix((ulong)(uint)f.Kills);
            Mix((ulong)(uint)f.Deaths);
            Mix((ulong)(uint)f.Weapon.Magazine);
            Mix((ulong)(uint)f.ShotsFired);
        }
        return hash;
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < _fighters.Count; i++)
        {
            if (_fighters[i].Id == id)
                return i;
        }
        return -1;
    }

    private void Spawn(FighterState fighter)
    {
        var point = PickSpawn(fighter);
        fighter.Position = point;
        fighter.Velocity = Vector3.Zero;
        // Face the middle of the yard, where the fight is.
        fighter.Yaw = FighterState.YawTowards(-point);
        fighter.Pitch = 0f;
        fighter.Health = fighter.MaxHealth;
        fighter.IsAlive = true;
        fighter.IsGrounded = true;
        fighter.Spread = fighter.Weapon.Stats.BaseSpread;
        fighter.Recoil = 0f;
        fighter.SpawnedAt = StepCount;
        // The fighter first acts on the next step: protection covers that step and the rest of the two seconds.
        fighter.ProtectedUntil = StepCount + _protectionSteps + 1;
        fighter.LastAttacker = -1;
        fighter.FireWasHeld = true;
        foreach (var weapon in fighter.Arsenal)
            weapon.Refill();
        var input = fighter.Input;
        input.Yaw = fighter.Yaw;
        input.Pitch = 0f;
        fighter.Input = input;
        var index = IndexOf(fighter.Id);
        if (index >= 0)
        {
            Array.Fill(_history[index], point);
            _historyAliveUntil[index] = StepCount;
            _pilots[index]?.Reset();
        }
        Raise(new MatchEvent(MatchEventKind.Spawned, StepCount, fighter.Id, -1, point, Vector3.Zero, point, Vector3.Zero, fighter.WeaponKind, fighter.Weapon.Stats.GunId, 0f, false, false));
    }

    // Where a fighter comes back. Never where the enemy who just killed it can see, then where
    // the fewest living enemies see, then with the fewest enemies close by, then the farthest
    // from the nearest enemy (the team's own rows a little preferred, a spot a team-mate stands
    // on a little less). When the fight has moved onto the team's own rows, the other rows and
    // the cover behind the crates are tried too, so the arena's shape decides, not the list.
    private Vector3 PickSpawn(FighterState fighter)
    {
        // A fighter of no team may come back at either side's rows alike.
        var anyRow = fighter.Team == Team.None;
        var own = Layout.SpawnsOf(fighter.Team);
        var other = fighter.Team == Team.Team2 ? Layout.Team1Spawns : Layout.Team2Spawns;
        if (own.Count == 0 && other.Count == 0)
            return Vector3.Zero;
        var killer = fighter.KilledBy >= 0 && Find(fighter.KilledBy) is { IsAlive: true } k && AreEnemies(k, fighter) ? k : null;
        var best = own.Count > 0 ? own[0] : other[0];
        var bestRank = (KillerSees: true, Seen: int.MaxValue, Near: int.MaxValue, Room: float.MinValue);
        void Consider(Vector3 point, float preference)
        {
            var rank = RankSpawn(fighter, killer, point, preference);
            var better = rank.KillerSees != bestRank.KillerSees ? !rank.KillerSees
                : rank.Seen != bestRank.Seen ? rank.Seen < bestRank.Seen
                : rank.Near != bestRank.Near ? rank.Near < bestRank.Near
                : rank.Room > bestRank.Room + 0.01f;
            if (better)
            {
                best = point;
                bestRank = rank;
            }
        }
        for (var p = 0; p < own.Count; p++)
            Consider(own[p], OwnRowPreference);
        if (anyRow || bestRank.KillerSees || bestRank.Seen > 0 || bestRank.Near > 0)
        {
            for (var p = 0; p < other.Count; p++)
                Consider(other[p], anyRow ? OwnRowPreference : 0f);
            for (var p = 0; p < Layout.CoverPoints.Count; p++)
                Consider(Layout.CoverPoints[p], -OwnRowPreference);
            if (anyRow)
            {
                for (var p = 0; p < _openSpawns.Count; p++)
                    Consider(_openSpawns[p], 0f);
            }
        }
        return best;
    }

    // Metres of distance the team's own rows are worth over another spot.
    private const float OwnRowPreference = 6f;

    // Nearer than this, an enemy reaches a fresh spawn before it has had a moment to look round.
    private const float SpawnThreatDistance = 14f;

    // Whether an enemy at <paramref name="from"/> sees the spot now or after a step or two to
    // either side: a spot seen round the corner a moment later is no shelter.
    private bool SeesSoon(Vector3 from, Vector3 eyes, Vector3 chest)
    {
        if (LineOfSight(from, eyes) || LineOfSight(from, chest))
            return true;
        ReadOnlySpan<Vector3> steps = [new(SpawnPeek, 0f, 0f), new(-SpawnPeek, 0f, 0f), new(0f, 0f, SpawnPeek), new(0f, 0f, -SpawnPeek)];
        foreach (var offset in steps)
        {
            var peek = from + offset;
            if (LineOfSight(from, peek) && (LineOfSight(peek, eyes) || LineOfSight(peek, chest)))
                return true;
        }
        return false;
    }

    // How far an enemy may step aside before the spot counts as seen.
    private const float SpawnPeek = 3f;

    /// <summary>The open spots a fighter of no team may come back at, besides both sides' rows and the cover.</summary>
    internal IReadOnlyList<Vector3> OpenSpawns => _openSpawns;

    /// <summary>Whether <paramref name="watcher"/> sees a fighter standing at <paramref name="feet"/> now or after a step aside, as a spawn is weighed.</summary>
    internal bool WatchesSpawn(FighterState watcher, Vector3 feet) =>
        SeesSoon(watcher.Eyes, feet + new Vector3(0f, FighterState.EyeHeight, 0f), feet + new Vector3(0f, 1.2f, 0f));

    private (bool KillerSees, int Seen, int Near, float Room) RankSpawn(FighterState fighter, FighterState? killer, Vector3 point, float preference)
    {
        var eyes = point + new Vector3(0f, FighterState.EyeHeight, 0f);
        var chest = point + new Vector3(0f, 1.2f, 0f);
        var seen = 0;
        var near = 0;
        var nearest = float.MaxValue;
        var crowded = false;
        var killerSees = false;
        foreach (var other in _fighters)
        {
            if (other == fighter || !other.IsAlive)
                continue;
            if (!AreEnemies(other, fighter))
            {
                crowded |= Vector3.DistanceSquared(other.Position, point) < 2.25f;
                continue;
            }
            var distance = Vector3.Distance(other.Position, point);
            nearest = MathF.Min(nearest, distance);
            if (distance < SpawnThreatDistance)
                near++;
            var sees = SeesSoon(other.Eyes, eyes, chest);
            if (sees)
                seen++;
            if (other == killer)
                killerSees = sees;
        }
        var room = MathF.Min(nearest, 60f) + preference - (crowded ? 3f : 0f);
        return (killerSees, seen, near, room);
    }

    private void Move(FighterState fighter)
    {
        var input = fighter.Input;
        fighter.LastSequence = input.Sequence;
        fighter.Yaw = WrapDegrees(float.IsFinite(input.Yaw) ? input.Yaw : fighter.Yaw);
        fighter.Pitch = Math.Clamp(float.IsFinite(input.Pitch) ? input.Pitch : 0f, -85f, 85f);
        var move = new Vector2(Finite(input.MoveX), Finite(input.MoveY));
        if (move.LengthSquared() > 1f)
            move = Vector2.Normalize(move);
        var yaw = fighter.Yaw * (MathF.PI / 180f);
        var forward = new Vector3(-MathF.Sin(yaw), 0f, -MathF.Cos(yaw));
        var right = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        var walk = ((forward * move.Y) + (right * move.X)) * Settings.WalkSpeed;
        var vy = fighter.Velocity.Y - (Settings.Gravity * StepSeconds);
        if (input.Jump && fighter.IsGrounded)
            vy = Settings.JumpSpeed;
        if (vy <= 0f)
        {
            var body = fighter.Body;
            foreach (var pad in Layout.Pads)
            {
                if (!pad.Trigger.Overlaps(body))
                    continue;
                vy = pad.Force;
                Raise(new MatchEvent(MatchEventKind.JumpPad, StepCount, fighter.Id, -1, pad.Centre, Upward, pad.Centre, Vector3.Zero, fighter.WeaponKind, fighter.Weapon.Stats.GunId, 0f, false, false));
                break;
            }
        }
        var velocity = new Vector3(walk.X, vy, walk.Z);
        var before = fighter.Position;
        var position = before;
        position.X = Slide(position, 0, velocity.X * StepSeconds);
        position.Z = Slide(position, 2, velocity.Z * StepSeconds);
        var wantY = position.Y + (velocity.Y * StepSeconds);
        position.Y = Slide(position, 1, velocity.Y * StepSeconds);
        var blockedY = MathF.Abs(position.Y - wantY) > 1e-5f;
        fighter.IsGrounded = blockedY && velocity.Y <= 0f;
        if (blockedY)
            velocity.Y = 0f;
        fighter.Velocity = velocity;
        fighter.Position = position;
        if (fighter.IsGrounded)
            fighter.Walked += new Vector2(position.X - before.X, position.Z - before.Z).Length();
        if (position.Y < -20f)
            Kill(fighter, null, fighter.Weapon.Stats, false, Upward);
    }

    // Moves along one axis and stops at the first solid in the way; never pushes backwards past
    // where the move began, so a body already touching a box is not thrown through it.
    private float Slide(Vector3 position, int axis, float delta)
    {
        var start = SimBox.Component(position, axis);
        if (delta == 0f)
            return start;
        var moved = axis switch
        {
            0 => position with { X = start + delta },
            1 => position with { Y = start + delta },
            _ => position with { Z = start + delta },
        };
        var body = FighterState.BodyAt(moved);
        var result = start + delta;
        var low = SimBox.Component(body.Min, axis) - (start + delta);
        var high = SimBox.Component(body.Max, axis) - (start + delta);
        for (var i = 0; i < _solids.Length; i++)
        {
            ref readonly var box = ref _solids[i];
            if (!box.Overlaps(body))
                continue;
            result = delta > 0f
                ? MathF.Min(result, SimBox.Component(box.Min, axis) - high - SkinWidth)
                : MathF.Max(result, SimBox.Component(box.Max, axis) - low + SkinWidth);
        }
        return delta > 0f ? MathF.Max(result, start) : MathF.Min(result, start);
    }

    private void Act(FighterState fighter)
    {
        var input = fighter.Input;
        if (input.WeaponSlot >= 1 && input.WeaponSlot <= fighter.Arsenal.Count && input.WeaponSlot - 1 != fighter.Slot)
        {
            fighter.Weapon.IsReloading = false;
            fighter.Slot = input.WeaponSlot - 1;
            // Taking a weapon in hand takes a moment before it fires.
            fighter.Weapon.NextShotAt = Math.Max(fighter.Weapon.NextShotAt, StepCount + DrawSteps);
            Raise(new MatchEvent(MatchEventKind.WeaponSwitched, StepCount, fighter.Id, -1, fighter.Eyes, fighter.Aim, fighter.Eyes, Vector3.Zero, fighter.WeaponKind, fighter.Weapon.Stats.GunId, 0f, false, false));
        }
        var weapon = fighter.Weapon;
        var stats = weapon.Stats;
        if (weapon.IsReloading && StepCount >= weapon.ReloadEndsAt)
        {
            weapon.IsReloading = false;
            var moved = Math.Min(stats.MagazineSize - weapon.Magazine, weapon.Reserve);
            weapon.Magazine += moved;
            weapon.Reserve -= moved;
            Raise(new MatchEvent(MatchEventKind.ReloadFinished, StepCount, fighter.Id, -1, fighter.Eyes, fighter.Aim, fighter.Eyes, Vector3.Zero, stats.Kind, stats.GunId, 0f, false, false));
        }
        if (input.Reload)
            StartReload(fighter, weapon);

        // Spread settles towards what the body's motion allows; recoil recovers.
        var speed = new Vector2(fighter.Velocity.X, fighter.Velocity.Z).Length() / Math.Max(0.1f, Settings.WalkSpeed);
        var rest = stats.BaseSpread + (speed * 1.6f) + (fighter.IsGrounded ? 0f : 2.5f);
        fighter.Spread = fighter.Spread > rest ? fighter.Spread + ((rest - fighter.Spread) * 0.05f) : rest;
        fighter.Recoil *= 0.9f;
        if (fighter.Recoil < 0.01f)
            fighter.Recoil = 0f;

        // Automatic weapons fire while held; the others once per press.
        var wants = stats.Automatic ? input.Fire || input.FirePressed : input.FirePressed || (input.Fire && !fighter.FireWasHeld);
        fighter.FireWasHeld = input.Fire || input.FirePressed;
        if (!wants || weapon.IsReloading || StepCount < weapon.NextShotAt)
            return;
        if (!stats.IsMelee && weapon.Magazine <= 0)
        {
            StartReload(fighter, weapon);
            return;
        }
        if (!stats.IsMelee)
            weapon.Magazine--;
        weapon.NextShotAt = StepCount + stats.FireIntervalSteps;
        fighter.ShotsFired++;
        var origin = fighter.Eyes;
        for (var pellet = 0; pellet < stats.Pellets; pellet++)
        {
            // A point in the cone of the spread, even over its area.
            var radius = fighter.Spread * MathF.Sqrt(Random.Next());
            var angle = Random.Next() * MathF.Tau;
            var direction = FighterState.Direction(fighter.Yaw + (radius * MathF.Cos(angle)), fighter.Pitch + fighter.Recoil + (radius * MathF.Sin(angle)));
            Fire(fighter, stats, origin, direction);
            if (!fighter.IsAlive)
                break;
        }
        fighter.Spread = MathF.Min(stats.MaxSpread, fighter.Spread + stats.SpreadPerShot);
        fighter.Recoil = MathF.Min(MaxRecoil, fighter.Recoil + (stats.RecoilKick * Random.Range(0.8f, 1.2f)));
        if (!stats.IsMelee && weapon.Magazine == 0)
            StartReload(fighter, weapon);
    }

    private void StartReload(FighterState fighter, WeaponState weapon)
    {
        var stats = weapon.Stats;
        if (stats.IsMelee || weapon.IsReloading || weapon.Magazine >= stats.MagazineSize || weapon.Reserve <= 0)
            return;
        weapon.IsReloading = true;
        weapon.ReloadEndsAt = StepCount + stats.ReloadSteps;
        Raise(new MatchEvent(MatchEventKind.ReloadStarted, StepCount, fighter.Id, -1, fighter.Eyes, fighter.Aim, fighter.Eyes, Vector3.Zero, stats.Kind, stats.GunId, 0f, false, false));
    }

    private void Fire(FighterState shooter, WeaponStats stats, Vector3 origin, Vector3 direction)
    {
        var shot = ResolveShot(shooter.Id, origin, direction, stats.Range, shooter.IsBot ? 0 : shooter.RewindSteps);
        Raise(new MatchEvent(MatchEventKind.ShotFired, StepCount, shooter.Id, shot.Target, origin, direction, shot.Point, shot.Normal, stats.Kind, stats.GunId, 0f, shot.HeadShot, shot.HitWall));
        if (shot.Target < 0 || Find(shot.Target) is not { IsAlive: true } victim)
            return;
        // Spawn protection works both ways: a fresh fighter neither takes nor deals damage.
        if (victim.IsProtected(StepCount) || shooter.IsProtected(StepCount))
            return;
        var damage = stats.Damage * (shot.HeadShot ? HeadShotMultiplier : 1f);
        if (shooter.IsBot)
            damage *= Settings.BotDamageScale;
        victim.Health = MathF.Max(0f, victim.Health - damage);
        victim.LastAttacker = shooter.Id;
        victim.LastHurtAt = StepCount;
        shooter.HitsDealt++;
        Raise(new MatchEvent(MatchEventKind.Hit, StepCount, shooter.Id, victim.Id, origin, direction, shot.Point, Vector3.Zero, stats.Kind, stats.GunId, damage, shot.HeadShot, false));
        if (victim.Health <= 0f)
            Kill(victim, shooter, stats, shot.HeadShot, direction);
    }

    private void Kill(FighterState victim, FighterState? killer, WeaponStats stats, bool head, Vector3 direction)
    {
        if (!victim.IsAlive)
            return;
        victim.IsAlive = false;
        victim.Health = 0f;
        victim.Velocity = Vector3.Zero;
        victim.Deaths++;
        victim.RespawnAt = StepCount + _respawnSteps;
        victim.KilledBy = killer is null || killer == victim ? -1 : killer.Id;
        if (killer is not null && killer != victim)
        {
            var points = Settings.ScorePerKill + (head ? Settings.HeadShotBonus : 0);
            killer.Kills++;
            killer.Score += points;
            BestFighterScore = Math.Max(BestFighterScore, killer.Score);
            if (head)
                killer.HeadShots++;
            if (killer.Team == Team.Team1)
                Team1Score += points;
            else if (killer.Team == Team.Team2)
                Team2Score += points;
        }
        Raise(new MatchEvent(MatchEventKind.Killed, StepCount, killer?.Id ?? victim.Id, victim.Id, victim.Eyes, direction, victim.Position, Vector3.Zero, stats.Kind, stats.GunId, 0f, head, false));
    }

    private void Raise(in MatchEvent e) => _events.Add(e);

    private static float Finite(float value) => float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public static float WrapDegrees(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f)
            degrees -= 360f;
        else if (degrees <= -180f)
            degrees += 360f;
        return degrees;
    }
}

/// <summary>Where a round stopped: on <see cref="Target"/> (−1 for none), on a wall, or at the end of its range.</summary>
public readonly record struct ShotResult(int Target, bool HeadShot, bool HitWall, Vector3 Point, Vector3 Normal, float Distance);
