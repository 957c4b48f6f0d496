using Vexa.Engine;
using Vexa.Engine.Ui;

namespace Vexa.Desktop.Showcase;

/// <summary>
/// A full-screen black sheet whose canvas group fades it in and out (scene changes, "please
/// wait" moments). While it is see-through it lets the pointer pass to what is below.
/// </summary>
public sealed class FadeOverlay : Trait
{
    private float _from;
    private float _to;
    private float _seconds;
    private float _elapsed;

    public UiCanvasGroup? Group { get; set; }

    public bool IsFading => _elapsed < _seconds;

    public void FadeTo(float alpha, float seconds)
    {
        if (Group is null)
        {
            return;
        }
        _from = Group.Alpha;
        _to = Math.Clamp(alpha, 0f, 1f);
        _seconds = Math.Max(0.0001f, seconds);
        _elapsed = 0;
        Group.BlocksPointer = true;
    }

    /// <summary>Fades back to fully see-through (called later by name after a fade-out).</summary>
    public void Reveal() => FadeTo(0f, 0.35f);

    protected override void OnFrame()
    {
        if (Group is null || !IsFading)
        {
            return;
        }
        _elapsed += World.Clock.DeltaTime;
        var t = Math.Clamp(_elapsed / _seconds, 0f, 1f);
        Group.Alpha = _from + ((_to - _from) * t);
        if (t >= 1f)
        {
            Group.BlocksPointer = Group.Alpha > 0.01f;
        }
    }
}
