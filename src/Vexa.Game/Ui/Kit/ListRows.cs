using Vexa.Engine;

namespace Vexa.Game.Ui.Kit;

/// <summary>
/// The rows a window's lists show now: filling a list again takes its old rows out of the world
/// (hidden at once, so the frame that fills never shows both) and keeps the new ones, top down.
/// </summary>
public sealed class ListRows
{
    private readonly Dictionary<SceneObject, List<SceneObject>> _rows = [];

    /// <summary>Takes the list's old rows away and keeps the new ones; a row that could not be made is left out.</summary>
    public void Fill(World world, SceneObject? list, IEnumerable<SceneObject?> rows)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (list is null)
        {
            return;
        }

        if (_rows.TryGetValue(list, out var old))
        {
            foreach (var row in old.Where(r => !r.IsDestroyed))
            {
                row.SetSelfActive(false);
                world.Destroy(row);
            }
        }

        _rows[list] = [.. rows.OfType<SceneObject>()];
    }

    /// <summary>The rows a list shows now, top down.</summary>
    public IReadOnlyList<SceneObject> Of(SceneObject? list) =>
        list is not null && _rows.TryGetValue(list, out var rows) ? rows : [];
}
