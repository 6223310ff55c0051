namespace Quietstep.Desktop;

/// <summary>
/// Places rectangles in a square of fixed size in rows (shelves), left to right, each row as
/// high as the first rectangle put in it allows others. Nothing is ever taken out one by one:
/// the owner starts the whole square over when it is full.
/// </summary>
sealed class ShelfPacker
{
    readonly int size;
    readonly List<(int Y, int Height, int UsedWidth)> shelves = new();
    int nextShelfY;

    public ShelfPacker(int size) => this.size = size;

    /// <summary>The top-left corner of a free place of this size, or null when none is left.</summary>
    public (int X, int Y)? TryPlace(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > size || height > size) return null;
        // The lowest shelf it fits in without wasting more than half of the shelf's height.
        var best = -1;
        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.Height < height || s.Height > height * 2 || s.UsedWidth + width > size) continue;
            if (best < 0 || s.Height < shelves[best].Height) best = i;
        }
        if (best < 0)
        {
            if (nextShelfY + height > size) return null;
            shelves.Add((nextShelfY, height, 0));
            nextShelfY += height;
            best = shelves.Count - 1;
        }
        var shelf = shelves[best];
        shelves[best] = shelf with { UsedWidth = shelf.UsedWidth + width };
        return (shelf.UsedWidth, shelf.Y);
    }

    public void Clear()
    {
        shelves.Clear();
        nextShelfY = 0;
    }
}
