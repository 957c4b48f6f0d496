namespace Vexa.Desktop.Text;

/// <summary>
/// Hands out rectangles of a square page row by row ("shelves" as tall as their tallest
/// item). Nothing is freed one by one: when the page is full the owner starts over with
/// <see cref="Reset"/> and bakes what is still in use again.
/// </summary>
public sealed class ShelfPacker(int width, int height, int reservedTop = 0)
{
    private readonly List<(int Y, int Height, int UsedWidth)> _shelves = [];
    private readonly int _top = reservedTop;
    private int _nextY = reservedTop;

    public int Width => width;

    public int Height => height;

    public bool TryAllocate(int w, int h, out AtlasSlot slot)
    {
        slot = default;
        if (w <= 0 || h <= 0 || w > width || h > height)
        {
            return false;
        }
        for (var i = 0; i < _shelves.Count; i++)
        {
            var shelf = _shelves[i];
            // Do not waste a tall shelf on a short item.
            if (shelf.Height >= h && shelf.Height <= h + (h / 2) + 2 && shelf.UsedWidth + w <= width)
            {
                slot = new AtlasSlot(shelf.UsedWidth, shelf.Y, w, h);
                _shelves[i] = shelf with { UsedWidth = shelf.UsedWidth + w };
                return true;
            }
        }
        if (_nextY + h > height)
        {
            return false;
        }
        _shelves.Add((_nextY, h, w));
        slot = new AtlasSlot(0, _nextY, w, h);
        _nextY += h;
        return true;
    }

    public void Reset()
    {
        _shelves.Clear();
        _nextY = _top;
    }
}
