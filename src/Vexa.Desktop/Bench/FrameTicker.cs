using System.Collections.Immutable;
using Vexa.Engine;
using Vexa.Engine.Ui;

namespace Vexa.Desktop.Bench;

/// <summary>
/// Changes one label a few times a second (a match timer), so the benchmark includes text
/// that does change. The texts are made up front: the timer itself must not allocate.
/// </summary>
public sealed class FrameTicker : Trait
{
    private static readonly ImmutableArray<string> Texts = [.. Enumerable.Range(0, 100).Select(i => $"Time left 0:{i:00}")];
    private float _elapsed;

    public UiText? Label { get; set; }

    protected override void OnFrame()
    {
        _elapsed += World.Clock.DeltaTime;
        if (Label is not null)
        {
            Label.Text = Texts[(int)(_elapsed * 4) % Texts.Length];
        }
    }
}
