using Vexa.Engine;
using Vexa.Engine.Ui;

namespace Vexa.Game.Community;

/// <summary>Small helpers the community screens share for their labels and the rows they make.</summary>
internal static class CommunityUi
{
    /// <summary>Hidden at once so old and new rows never share a drawn frame; gone at the end of it.</summary>
    public static void Discard(SceneObject row)
    {
        if (row.IsDestroyed)
        {
            return;
        }
        row.SetSelfActive(false);
        row.World.Destroy(row);
    }

    public static void DiscardAll(List<SceneObject> rows)
    {
        foreach (var row in rows)
        {
            Discard(row);
        }
        rows.Clear();
    }

    public static void SetText(UiText? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
