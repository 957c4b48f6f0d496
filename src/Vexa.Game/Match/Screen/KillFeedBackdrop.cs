/*
 * After each frame, recounts the label lines handed over through Set and resizes or toggles the
 * band only when that count has changed.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Ui;

namespace Vexa.Game.Match.Screen;

/// <summary>The dark band behind the kill feed: as tall as the lines that show, hidden when none does.</summary>
public sealed class KillFeedBackdrop : Trait
{
    private UiImage? _backdrop;
    private IReadOnlyList<UiText> _lines = [];
    private float _lineHeight;
    /// <summary>
    /// −1 equals no real count, so the first pass applies even zero.
    /// </summary>
    private int _shown = -1;

    public void Set(UiImage backdrop, IReadOnlyList<UiText> lines, float lineHeight)
    {
        _backdrop = backdrop;
        // Kept by reference: MatchHud passes this list still empty and adds its labels afterwards.
        _lines = lines;
        _lineHeight = lineHeight;
    }

    protected override void OnAfterFrame()
    {
        if (_backdrop is null)
        {
            return;
        }
        var count = 0;
        for (var i = 0; i < _lines.Count; i++)
        {
            if (_lines[i].Text.Length > 0)
            {
                // Last non-empty index plus one, so gaps count: "a", "", "b" gives 3.
                count = i + 1;
            }
        }
        if (count == _shown)
        {
            return;
        }
        _shown = count;
        _backdrop.Owner.SetSelfActive(count > 0);
        // Width stays; three lines of 24 give 80.
        _backdrop.Rect.SizeDelta = new Vector2(_backdrop.Rect.SizeDelta.X, (count * _lineHeight) + 8f);
    }
}
