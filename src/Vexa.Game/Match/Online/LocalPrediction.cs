using System.Numerics;
using Vexa.Game.Match.Simulation;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Online;

/// <summary>
/// Moves the player's own fighter at once from their inputs, with the same movement code the
/// server runs, and puts it right when a snapshot says where the server had it after a given
/// input: the fighter is set to the server's state and the inputs since are played again.
/// </summary>
public sealed class LocalPrediction
{
    public const int HistorySize = 128;

    private readonly MatchSimulation _sim;
    private readonly FighterState _body;
    private readonly FighterInput[] _inputs = new FighterInput[HistorySize];
    private readonly Vector3[] _predicted = new Vector3[HistorySize];
    private readonly bool[] _held = new bool[HistorySize];
    private uint _newest;
    private bool _any;

    public LocalPrediction(MatchSimSettings? settings = null)
    {
        var s = settings ?? new MatchSimSettings();
        // Only movement is predicted here: the clock never runs out and nothing else lives in it.
        var own = new MatchSimSettings
        {
            Layout = s.Layout,
            WalkSpeed = s.WalkSpeed,
            JumpSpeed = s.JumpSpeed,
            Gravity = s.Gravity,
            TimeLimitSeconds = float.MaxValue / 4f,
            ScoreLimit = int.MaxValue,
        };
        _sim = new MatchSimulation(own);
        var hands = new WeaponStats(0, "Hands", GunType.Knife, 0f, 60, 1, 1f, 0, false, 0f, 0f, 0f, 0f, 1);
        _body = _sim.AddFighter("self", Team.Team1, isBot: false, [hands]);
    }

    public Vector3 Position => _body.Position;

    public Vector3 Velocity => _body.Velocity;

    public bool IsGrounded => _body.IsGrounded;

    /// <summary>How far the server's answers were from what was predicted for the same input, in metres.</summary>
    public List<float> Corrections { get; } = [];

    /// <summary>True once a server state has been taken in; before that nothing is predicted.</summary>
    public bool HasServerState { get; private set; }

    /// <summary>True when no solid of the arena stands between the two points.</summary>
    public bool LineOfSight(Vector3 from, Vector3 to) => _sim.LineOfSight(from, to);

    /// <summary>Plays one input now; its result is kept to compare with the server's later.</summary>
    public void Predict(in FighterInput input)
    {
        var index = (int)(input.Sequence % HistorySize);
        _inputs[index] = input;
        _held[index] = true;
        _newest = input.Sequence;
        _any = true;
        if (!HasServerState)
            return;
        Play(input);
        _predicted[index] = _body.Position;
    }

    /// <summary>
    /// The server's state of the fighter after it applied input <paramref name="lastApplied"/>:
    /// note how far off the prediction was, take the server's state and play the later inputs again.
    /// </summary>
    public void Reconcile(in FighterSnapshot server, uint lastApplied)
    {
        var position = server.Position;
        var index = (int)(lastApplied % HistorySize);
        var known = _any && _held[index] && _inputs[index].Sequence == lastApplied && unchecked((int)(_newest - lastApplied)) < HistorySize;
        if (known && HasServerState && server.IsAlive)
            Corrections.Add(Vector3.Distance(_predicted[index], position));
        _body.Position = position;
        _body.Velocity = server.Velocity;
        _body.IsGrounded = (server.Flags & FighterFlags.Grounded) != 0;
        _body.IsAlive = true;
        HasServerState = true;
        if (!server.IsAlive || !known)
            return;
        for (var seq = unchecked(lastApplied + 1); unchecked((int)(_newest - seq)) >= 0; seq++)
        {
            var i = (int)(seq % HistorySize);
            if (!_held[i] || _inputs[i].Sequence != seq)
                break;
            Play(_inputs[i]);
            _predicted[i] = _body.Position;
        }
    }

    private void Play(FighterInput input)
    {
        // Firing, reloading and weapon changes are the server's to decide; only the body moves here.
        input.Buttons &= InputButtons.Jump;
        input.WeaponSlot = 0;
        _body.IsAlive = true;
        _body.Health = _body.MaxHealth;
        _sim.SetInput(_body.Id, input);
        _sim.Step();
    }
}
