using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Match.Simulation;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Match.Screen;

/// <summary>
/// What the player learns of the fight round the crosshair: the crosshair itself, opened by the
/// weapon's spread; ticks when a shot lands, red for a kill; a mark towards whoever just hurt
/// them; and the spawn protection line. The offline and the online match build the same one
/// and tell it the same news; each decides only where the news comes from.
/// </summary>
public sealed class CombatFeedback
{
    public const float CrossGap = 5f;
    public const float CrossPixelsPerDegree = 7f;
    public const float HurtCueRadius = 110f;

    /// <summary>How long the ticks show after a landed shot, and after a kill.</summary>
    public const float HitMarkSeconds = 0.15f;

    public const float KillMarkSeconds = 0.35f;

    /// <summary>How long the hurt cue shows, fading, after a hit on the player.</summary>
    public const float HurtCueSeconds = 1f;

    private float _shownGap = -1f;
    private float _hitMarkUntil = -1f;
    private float _killMarkUntil = -1f;
    private float _hurtUntil = -1f;
    private Vector3 _hurtFrom;

    private CombatFeedback()
    {
    }

    /// <summary>The crosshair's four arms, top, bottom, left and right, spread apart by the weapon's spread.</summary>
    public List<UiImage> CrossArms { get; } = [];

    /// <summary>Four ticks round the crosshair: white when a shot lands, red for a kill.</summary>
    public List<UiImage> HitTicks { get; } = [];

    public HitMark ShownHitMark { get; private set; }

    /// <summary>A red mark on a ring round the crosshair, towards whoever just hurt the player.</summary>
    public UiImage HurtCue { get; private set; } = null!;

    public UiText ProtectionText { get; private set; } = null!;

    /// <summary>Builds the dot, the arms, the ticks, the cue and the protection line under <paramref name="root"/>, a 1280 × 720 canvas.</summary>
    public static CombatFeedback Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var feedback = new CombatFeedback();
        var cross = Image(root, "Crosshair", new Color(1f, 1f, 1f, 0.85f));
        cross.RaycastTarget = false;
        cross.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4f, 4f));
        var arms = new[] { ("CrossUp", new Vector2(2f, 8f)), ("CrossDown", new Vector2(2f, 8f)), ("CrossLeft", new Vector2(8f, 2f)), ("CrossRight", new Vector2(8f, 2f)) };
        foreach (var (name, size) in arms)
        {
            var arm = Image(root, name, new Color(1f, 1f, 1f, 0.85f));
            arm.RaycastTarget = false;
            arm.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            feedback.CrossArms.Add(arm);
        }
        feedback.ShowCrosshair(true, 0f);
        ReadOnlySpan<Vector2> corners = [new(-1f, 1f), new(1f, 1f), new(-1f, -1f), new(1f, -1f)];
        for (var i = 0; i < corners.Length; i++)
        {
            var tick = Image(root, "HitTick" + i, Color.White);
            tick.RaycastTarget = false;
            tick.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), corners[i] * 11f, new Vector2(5f, 5f));
            tick.Owner.SetSelfActive(false);
            feedback.HitTicks.Add(tick);
        }
        feedback.HurtCue = Image(root, "HurtCue", new Color(1f, 0.15f, 0.1f, 0.8f));
        feedback.HurtCue.RaycastTarget = false;
        feedback.HurtCue.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18f, 18f));
        feedback.HurtCue.Owner.SetSelfActive(false);
        feedback.ProtectionText = MatchHud.Corner(root, "ProtectionText", "SPAWN PROTECTION", 20f, new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), UiTextAnchor.MiddleCenter);
        feedback.ProtectionText.Color = new Color(0.55f, 0.85f, 1f);
        feedback.ProtectionText.Owner.SetSelfActive(false);
        return feedback;
    }

    /// <summary>A shot of the player's landed at <paramref name="now"/>.</summary>
    public void Hit(float now) => _hitMarkUntil = now + HitMarkSeconds;

    /// <summary>The player killed someone at <paramref name="now"/>.</summary>
    public void Killed(float now) => _killMarkUntil = now + KillMarkSeconds;

    /// <summary>The player was hurt at <paramref name="now"/> by someone at <paramref name="from"/>.</summary>
    public void Hurt(float now, Vector3 from)
    {
        _hurtUntil = now + HurtCueSeconds;
        _hurtFrom = from;
    }

    /// <summary>
    /// Shows the news as it stands at <paramref name="now"/> for a player standing at
    /// <paramref name="position"/> looking along <paramref name="yaw"/>, with the weapon's
    /// <paramref name="spread"/> and their spawn protection.
    /// </summary>
    public void Refresh(float now, bool alive, float spread, Vector3 position, float yaw, bool isProtected)
    {
        ShowCrosshair(alive, spread);
        ShowHitMarker(now < _killMarkUntil ? HitMark.Kill : now < _hitMarkUntil ? HitMark.Hit : HitMark.None);
        if (now < _hurtUntil && alive)
        {
            var angle = MatchSimulation.WrapDegrees(FighterState.YawTowards(_hurtFrom - position) - yaw);
            ShowHurtCue(angle, (_hurtUntil - now) / HurtCueSeconds);
        }
        else
        {
            ShowHurtCue(null, 0f);
        }
        ShowProtection(isProtected);
    }

    /// <summary>Forgets every mark, as for a match joined afresh.</summary>
    public void Clear()
    {
        _hitMarkUntil = _killMarkUntil = _hurtUntil = -1f;
        ShowHitMarker(HitMark.None);
        ShowHurtCue(null, 0f);
    }

    /// <summary>Opens the crosshair by <paramref name="spreadDegrees"/>; hidden while dead.</summary>
    public void ShowCrosshair(bool alive, float spreadDegrees)
    {
        var gap = CrossGap + (Math.Max(0f, spreadDegrees) * CrossPixelsPerDegree);
        for (var i = 0; i < CrossArms.Count; i++)
            CrossArms[i].Owner.SetSelfActive(alive);
        if (MathF.Abs(gap - _shownGap) < 0.25f)
            return;
        _shownGap = gap;
        ReadOnlySpan<Vector2> ways = [new(0f, 1f), new(0f, -1f), new(-1f, 0f), new(1f, 0f)];
        for (var i = 0; i < CrossArms.Count; i++)
            CrossArms[i].Rect.AnchoredPosition = ways[i] * (gap + 5f);
    }

    public void ShowHitMarker(HitMark mark)
    {
        if (mark == ShownHitMark)
            return;
        ShownHitMark = mark;
        var colour = mark == HitMark.Kill ? new Color(1f, 0.2f, 0.15f, 0.95f) : new Color(1f, 1f, 1f, 0.95f);
        foreach (var tick in HitTicks)
        {
            tick.Color = colour;
            tick.Owner.SetSelfActive(mark != HitMark.None);
        }
    }

    /// <summary>
    /// Shows the hurt cue <paramref name="degreesLeft"/> round from straight ahead (positive to
    /// the left), fading with <paramref name="strength"/>; none hides it.
    /// </summary>
    public void ShowHurtCue(float? degreesLeft, float strength)
    {
        if (degreesLeft is not { } angle)
        {
            HurtCue.Owner.SetSelfActive(false);
            return;
        }
        var r = angle * (MathF.PI / 180f);
        // The canvas's y runs down the screen: straight ahead is above the crosshair.
        HurtCue.Rect.AnchoredPosition = new Vector2(-MathF.Sin(r), -MathF.Cos(r)) * HurtCueRadius;
        HurtCue.Color = new Color(1f, 0.15f, 0.1f, 0.3f + (0.6f * Math.Clamp(strength, 0f, 1f)));
        HurtCue.Owner.SetSelfActive(true);
    }

    public void ShowProtection(bool on) => ProtectionText.Owner.SetSelfActive(on);
}
