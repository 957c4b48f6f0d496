using System.Numerics;

namespace Vexa.Match.Simulation;

/// <summary>
/// Flies one fighter for the simulation: looks for enemies in sight, reacts after a human
/// delay, turns at a limited rate and aims with an error that shrinks while it tracks, strafes
/// in a fight, runs for cover hidden from whoever hurt it, and otherwise walks the navigation
/// grid towards the enemy, keeping near its team-mates. It writes the same command a player
/// would, so the simulation moves bots and players alike.
/// </summary>
public sealed class BotPilot
{
    private const float SightRange = 60f;
    private const float HalfFieldOfView = 70f;
    private const float ArriveDistance = 0.35f;
    private const int FreshSpawnSteps = 5 * MatchSimulation.StepsPerSecond;
    private const float SpawnRowKeepOff = 7f;
    private const float ArmsReach = 2.5f;
    private const int ProvokedSteps = 90;
    private const float ShelterReach = 14f;
    private const float HighGroundReach = 20f;
    private const float HighGroundChance = 0.3f;

    private readonly MatchSimulation _sim;
    private readonly FighterState _self;
    private readonly List<Vector3> _path = new(256);
    private int _pathIndex;
    private int _nextRepath;
    private int _target = -1;
    private int _lastTarget = -1;
    private int _lostAt = -1000;
    private int _trackedSince;
    private int _readyAt;
    private float _aimYawError;
    private float _aimPitchError;
    private int _nextAimDraw;
    private float _strafe = 1f;
    private int _nextStrafeFlip;
    private int _coverUntil = -1;
    private bool _soughtCover;
    private Vector3 _lastSeen;
    private bool _hasLastSeen;
    private Vector3 _progressFrom;
    private int _progressCheckAt;

    internal BotPilot(MatchSimulation sim, FighterState self)
    {
        _sim = sim;
        _self = self;
    }

    /// <summary>The enemy being fought, or −1.</summary>
    public int Target => _target;

    public bool IsTakingCover => _coverUntil >= _sim.StepCount;

    /// <summary>Where the bot is walking to now.</summary>
    public Vector3 Goal { get; private set; }

    public IReadOnlyList<Vector3> Path => _path;

    /// <summary>Forgets the last life: a fresh spawn plans anew.</summary>
    public void Reset()
    {
        _path.Clear();
        _pathIndex = 0;
        _target = -1;
        _lastTarget = -1;
        _coverUntil = -1;
        _soughtCover = false;
        _hasLastSeen = false;
        _nextRepath = _sim.StepCount;
        _progressFrom = _self.Position;
        _progressCheckAt = _sim.StepCount + MatchSimulation.StepsPerSecond;
    }

    /// <summary>Writes this step's command into the fighter's <see cref="FighterState.Input"/>.</summary>
    public void Think()
    {
        var step = _sim.StepCount;
        var skill = _sim.Skill;
        var input = new FighterInput { Sequence = (uint)step, Yaw = _self.Yaw, Pitch = _self.Pitch };
        if ((step + _self.Id) % Math.Max(1, skill.DecisionSteps) == 0)
            Look(step, skill);
        var target = _target >= 0 ? _sim.Find(_target) : null;
        if (target is null || !target.IsAlive)
        {
            target = null;
            _target = -1;
        }
        var hurt = _self.Health < _self.MaxHealth * (0.6f - (0.35f * skill.Aggression));
        var fresh = step - _self.SpawnedAt < FreshSpawnSteps;
        // Once a life: a bot that found no cover, or left it, fights on. One fresh from a spawn
        // that meets an enemy gets out of its sight first.
        if (fresh && target is not null && !_soughtCover && _sim.TryTakeSearch())
            SeekCover(target, step);
        else if (hurt && !_soughtCover && _self.LastAttacker >= 0 && _sim.Find(_self.LastAttacker) is { IsAlive: true } threat && _sim.TryTakeSearch())
            SeekCover(threat, step);

        var desiredYaw = _self.Yaw;
        var desiredPitch = 0f;
        Vector3 walk = default;
        if (target is not null)
        {
            var aimPoint = target.Position + new Vector3(0f, 1.25f, 0f);
            var to = aimPoint - _self.Eyes;
            var distance = to.Length();
            if (step >= _nextAimDraw)
            {
                // The error shrinks the longer the bot tracks the same enemy.
                var settle = MathF.Max(0.3f, 1f - ((step - _trackedSince) / (skill.AimSettleSeconds * MatchSimulation.StepsPerSecond)));
                _aimYawError = _sim.Random.Range(-1f, 1f) * skill.AimErrorDegrees * settle;
                _aimPitchError = _sim.Random.Range(-1f, 1f) * skill.AimErrorDegrees * 0.6f * settle;
                _nextAimDraw = step + (6 * Math.Max(1, skill.DecisionSteps));
            }
            desiredYaw = FighterState.YawTowards(to) + _aimYawError;
            desiredPitch = FighterState.PitchTowards(to) + _aimPitchError;
            if (IsTakingCover && _pathIndex < _path.Count)
            {
                walk = FollowPath();
            }
            else
            {
                if (step >= _nextStrafeFlip)
                {
                    _strafe = _sim.Random.Next() < 0.5f ? -1f : 1f;
                    _nextStrafeFlip = step + _sim.Random.Range(30, 75);
                }
                var flat = Vector3.Normalize(new Vector3(to.X, 0f, to.Z) + new Vector3(1e-5f, 0f, 0f));
                var side = new Vector3(-flat.Z, 0f, flat.X) * _strafe;
                var keen = 14f - (skill.Aggression * 8f);
                var push = distance > keen ? 0.4f + (skill.Aggression * 0.6f) : distance < 5f ? -0.6f : 0f;
                // Fresh from a spawn, a bot gives ground rather than walking into the fire.
                if (fresh)
                    push = -0.8f;
                walk = (side * 0.8f) + (flat * push);
            }
            var turned = Turn(desiredYaw, desiredPitch, skill);
            input.Yaw = turned.X;
            input.Pitch = turned.Y;
            var error = MathF.Abs(MatchSimulation.WrapDegrees(desiredYaw - _aimYawError - input.Yaw)) + MathF.Abs(desiredPitch - _aimPitchError - input.Pitch);
            var range = _self.Weapon.Stats.Range;
            if (step >= _readyAt && error < 6f + (skill.AimErrorDegrees * 0.5f) && distance <= range)
            {
                // A semi-automatic trigger has to be let go between shots.
                var fire = _self.Weapon.Stats.Automatic || !_self.FireWasHeld;
                if (fire)
                    input.Buttons |= InputButtons.Fire;
            }
        }
        else
        {
            if (IsTakingCover && _pathIndex >= _path.Count && _self.Weapon.Magazine < _self.Weapon.Stats.MagazineSize)
                input.Buttons |= InputButtons.Reload;
            if (_coverUntil >= 0 && step > _coverUntil)
                _coverUntil = -1;
            if ((step >= _nextRepath || _pathIndex >= _path.Count) && !IsTakingCover && _sim.TryTakeSearch())
                PlanPush(step, skill);
            walk = FollowPath();
            if (_self.LastAttacker >= 0 && step - _self.LastHurtAt < 60 && _sim.Find(_self.LastAttacker) is { IsAlive: true } attacker)
            {
                // Hit from somewhere unseen: turn to face it.
                var to = attacker.Eyes - _self.Eyes;
                desiredYaw = FighterState.YawTowards(to);
                desiredPitch = FighterState.PitchTowards(to);
            }
            else if (walk.LengthSquared() > 0.01f)
            {
                desiredYaw = FighterState.YawTowards(walk);
            }
            var turned = Turn(desiredYaw, desiredPitch, skill);
            input.Yaw = turned.X;
            input.Pitch = turned.Y;
            if (_self.Weapon.Magazine * 3 < _self.Weapon.Stats.MagazineSize)
                input.Buttons |= InputButtons.Reload;
        }
        ToCommand(walk, input.Yaw, ref input);
        Unstick(step, walk, ref input);
        _self.Input = input;
    }

    private void Look(int step, BotSkill skill)
    {
        var eyes = _self.Eyes;
        var facing = FighterState.Direction(_self.Yaw, 0f);
        var best = -1;
        var bestScore = float.MaxValue;
        var fighters = _sim.Fighters;
        for (var i = 0; i < fighters.Count; i++)
        {
            var other = fighters[i];
            if (!MatchSimulation.AreEnemies(_self, other) || !other.IsAlive || other.IsProtected(step))
                continue;
            var to = other.Eyes - eyes;
            var distance = to.Length();
            if (distance > SightRange || distance < 1e-3f)
                continue;
            var noticed = distance < 4f || other.Id == _self.LastAttacker && step - _self.LastHurtAt < ProvokedSteps;
            if (LeftAlone(other, step, distance))
                continue;
            if (!noticed)
            {
                var flat = new Vector3(to.X, 0f, to.Z);
                var cos = Vector3.Dot(Vector3.Normalize(flat + new Vector3(1e-5f, 0f, 0f)), facing);
                if (cos < MathF.Cos(HalfFieldOfView * (MathF.PI / 180f)))
                    continue;
            }
            var chest = other.Position + new Vector3(0f, 1.2f, 0f);
            if (!_sim.LineOfSight(eyes, other.Eyes) && !_sim.LineOfSight(eyes, chest))
                continue;
            var score = distance - (other.Id == _target ? 4f : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = other.Id;
            }
        }
        if (best == _target)
        {
            if (best >= 0 && _sim.Find(best) is { } seen)
            {
                _lastSeen = seen.Position;
                _hasLastSeen = true;
            }
            return;
        }
        if (_target >= 0)
        {
            _lastTarget = _target;
            _lostAt = step;
        }
        _target = best;
        if (best < 0)
            return;
        _lastSeen = _sim.Find(best)!.Position;
        _hasLastSeen = true;
        _trackedSince = step;
        _nextAimDraw = step;
        // Someone just lost from sight and found again is fought at once; a new face takes a moment.
        var reaction = best == _lastTarget && step - _lostAt < 30 ? 0 : (int)(skill.ReactionSeconds * MatchSimulation.StepsPerSecond * _sim.Random.Range(0.8f, 1.3f));
        _readyAt = step + reaction;
        // A newly seen enemy takes the bot's mind off walking to its last goal.
        _nextRepath = step;
    }

    // A fighter back from a death is not picked off again while it gets its bearings, and nobody
    // is in the opening seconds of the match, when everyone comes in at once: a bot leaves such a
    // fighter alone for its first seconds unless it hurt the bot or comes within arm's reach. The
    // same holds for every fighter, bot or player, in either mode.
    private bool LeftAlone(FighterState other, int step, float distance) =>
        (other.Deaths > 0 || other.SpawnedAt == 0)
        && step - other.SpawnedAt < FreshSpawnSteps
        && distance >= ArmsReach
        && !(other.Id == _self.LastAttacker && step - _self.LastHurtAt < ProvokedSteps);

    private void SeekCover(FighterState threat, int step)
    {
        _soughtCover = true;
        var best = -1;
        var bestDistance = 18f;
        var cover = _sim.Layout.CoverPoints;
        for (var i = 0; i < cover.Count; i++)
        {
            var point = cover[i];
            var d = Vector3.Distance(point, _self.Position);
            if (d >= bestDistance)
                continue;
            if (_sim.LineOfSight(threat.Eyes, point + new Vector3(0f, 1.2f, 0f)))
                continue;
            best = i;
            bestDistance = d;
        }
        _coverUntil = step + (int)(2.5f * MatchSimulation.StepsPerSecond);
        if (best < 0 || !_sim.Nav.FindPath(_self.Position, cover[best], _path))
        {
            // Nowhere to hide: fight it out.
            _coverUntil = -1;
            _path.Clear();
            _pathIndex = 0;
            return;
        }
        _pathIndex = 0;
        Goal = cover[best];
    }

    private void PlanPush(int step, BotSkill skill)
    {
        _nextRepath = step + _sim.Random.Range(80, 130);
        var enemy = NearestEnemy();
        Vector3 goal;
        if (step - _self.SpawnedAt < FreshSpawnSteps && HiddenCoverNearby() is var shelter)
        {
            // Fresh from a spawn, a bot first gets its bearings behind cover on its own side
            // instead of running straight into the fight.
            _nextRepath = _self.SpawnedAt + FreshSpawnSteps;
            Goal = shelter;
            if (!_sim.Nav.FindPath(_self.Position, shelter, _path))
                _path.Clear();
            _pathIndex = 0;
            return;
        }
        if (_hasLastSeen && _target < 0 && Vector3.DistanceSquared(_lastSeen, _self.Position) > 4f)
        {
            goal = _lastSeen;
            _hasLastSeen = false;
        }
        else if (enemy is not null && _sim.Random.Next() < HighGroundChance && HighGroundOver(enemy) is { } height)
        {
            // Now and then a bot climbs to a spot above that overlooks the enemy.
            goal = height;
        }
        else if (enemy is not null)
        {
            goal = enemy.Position;
            // A careful bot holds back; a keen one walks right up.
            goal = _self.Position + ((goal - _self.Position) * (0.45f + (0.5f * skill.Aggression)));
        }
        else
        {
            var cover = _sim.Layout.CoverPoints;
            goal = cover.Count > 0 ? cover[_sim.Random.Range(0, cover.Count)] : Vector3.Zero;
        }
        // Fight beside the team: lean the goal towards the living team-mates.
        var mates = Vector3.Zero;
        var count = 0;
        var fighters = _sim.Fighters;
        for (var i = 0; i < fighters.Count; i++)
        {
            var other = fighters[i];
            if (other != _self && !MatchSimulation.AreEnemies(_self, other) && other.IsAlive)
            {
                mates += other.Position;
                count++;
            }
        }
        if (count > 0)
            goal = Vector3.Lerp(goal, mates / count, 0.25f);
        goal += new Vector3(_sim.Random.Range(-3f, 3f), 0f, _sim.Random.Range(-3f, 3f));
        goal = KeepOffSpawnRows(goal);
        Goal = goal;
        if (!_sim.Nav.FindPath(_self.Position, goal, _path))
            _path.Clear();
        _pathIndex = 0;
    }

    // A goal on or next to the enemy's spawn rows is pulled back towards the middle: bots fight
    // where the fight is and do not wait at the rows for fighters to come back.
    private Vector3 KeepOffSpawnRows(Vector3 goal)
    {
        var rows = _self.Team == Team.Team1 ? _sim.Layout.Team2Spawns : _self.Team == Team.Team2 ? _sim.Layout.Team1Spawns : (IReadOnlyList<Vector3>)[];
        for (var tries = 0; tries < 4; tries++)
        {
            var close = false;
            for (var i = 0; i < rows.Count && !close; i++)
                close = Vector3.DistanceSquared(rows[i] with { Y = goal.Y }, goal) < SpawnRowKeepOff * SpawnRowKeepOff;
            if (!close)
                break;
            goal = new Vector3(goal.X * 0.7f, goal.Y, goal.Z * 0.7f);
        }
        return goal;
    }

    // A cover point at least a floor above the bot, within a walk, with a view of the enemy from behind it.
    private Vector3? HighGroundOver(FighterState enemy)
    {
        Vector3? best = null;
        var bestDistance = HighGroundReach;
        var cover = _sim.Layout.CoverPoints;
        for (var i = 0; i < cover.Count; i++)
        {
            var point = cover[i];
            if (point.Y < _self.Position.Y + 1.5f)
                continue;
            var d = Vector3.Distance(point, _self.Position);
            if (d >= bestDistance || !_sim.LineOfSight(point + new Vector3(0f, FighterState.EyeHeight, 0f), enemy.Eyes))
                continue;
            best = point;
            bestDistance = d;
        }
        return best;
    }

    // The nearest cover point within a short walk that no living enemy can see; with none, where the bot stands.
    private Vector3 HiddenCoverNearby()
    {
        Vector3? best = null;
        var bestDistance = ShelterReach;
        var cover = _sim.Layout.CoverPoints;
        var fighters = _sim.Fighters;
        for (var i = 0; i < cover.Count; i++)
        {
            var d = Vector3.Distance(cover[i], _self.Position);
            if (d >= bestDistance)
                continue;
            var chest = cover[i] + new Vector3(0f, 1.2f, 0f);
            var unsafe_ = false;
            for (var f = 0; f < fighters.Count && !unsafe_; f++)
            {
                var enemy = fighters[f];
                if (!MatchSimulation.AreEnemies(_self, enemy) || !enemy.IsAlive)
                    continue;
                // Not towards the enemy: a shelter no nearer to any of them than the spawn itself.
                var there = Vector3.Distance(enemy.Position, cover[i]);
                unsafe_ = there < Vector3.Distance(enemy.Position, _self.Position) - 1f || there < ShelterReach || _sim.LineOfSight(enemy.Eyes, chest);
            }
            if (unsafe_)
                continue;
            best = cover[i];
            bestDistance = d;
        }
        return best ?? _self.Position;
    }

    private FighterState? NearestEnemy()
    {
        FighterState? best = null;
        var bestDistance = float.MaxValue;
        var fighters = _sim.Fighters;
        for (var i = 0; i < fighters.Count; i++)
        {
            var other = fighters[i];
            // Someone who has just come back is not hunted down at their rows: nobody saw them arrive.
            if (!MatchSimulation.AreEnemies(_self, other) || !other.IsAlive || _sim.StepCount - other.SpawnedAt < FreshSpawnSteps)
                continue;
            var d = Vector3.DistanceSquared(other.Position, _self.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = other;
            }
        }
        return best;
    }

    private Vector3 FollowPath()
    {
        while (_pathIndex < _path.Count)
        {
            var to = _path[_pathIndex] - _self.Position;
            to.Y = 0f;
            if (to.Length() > ArriveDistance)
                return Vector3.Normalize(to);
            _pathIndex++;
        }
        return Vector3.Zero;
    }

    private Vector2 Turn(float yaw, float pitch, BotSkill skill)
    {
        var most = skill.TurnDegreesPerSecond * MatchSimulation.StepSeconds;
        var dy = Math.Clamp(MatchSimulation.WrapDegrees(yaw - _self.Yaw), -most, most);
        var dp = Math.Clamp(pitch - _self.Pitch, -most, most);
        return new Vector2(MatchSimulation.WrapDegrees(_self.Yaw + dy), Math.Clamp(_self.Pitch + dp, -85f, 85f));
    }

    private static void ToCommand(Vector3 walk, float yaw, ref FighterInput input)
    {
        if (walk.LengthSquared() < 1e-6f)
            return;
        var r = yaw * (MathF.PI / 180f);
        var forward = new Vector3(-MathF.Sin(r), 0f, -MathF.Cos(r));
        var right = new Vector3(MathF.Cos(r), 0f, -MathF.Sin(r));
        input.MoveX = Math.Clamp(Vector3.Dot(walk, right), -1f, 1f);
        input.MoveY = Math.Clamp(Vector3.Dot(walk, forward), -1f, 1f);
    }

    // A bot that wanted to walk but barely moved for a second plans again and hops.
    private void Unstick(int step, Vector3 walk, ref FighterInput input)
    {
        if (step < _progressCheckAt)
            return;
        var moved = Vector3.Distance(_progressFrom, _self.Position);
        if (walk.LengthSquared() > 0.25f && moved < 0.4f && _target < 0)
        {
            _nextRepath = step;
            _path.Clear();
            input.Buttons |= InputButtons.Jump;
        }
        _progressFrom = _self.Position;
        _progressCheckAt = step + MatchSimulation.StepsPerSecond;
    }
}
