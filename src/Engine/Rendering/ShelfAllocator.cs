namespace Engine;

/// <summary>
/// Hands out rectangles of one texture for pictures that come and go (composed texts): rows of
/// equal height (heights rounded up to 16 pixels) filled left to right, with freed spans reused by
/// later pictures of the same row height. When nothing fits, the owner clears it and starts over.
/// </summary>
internal sealed class ShelfAllocator(int width, int height)
{
    private const int HeightStep = 16;
    private readonly List<Shelf> shelves = [];
    private int nextY;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>A free rectangle at least this big, or false when the texture has no room left for it.</summary>
    public bool TryAllocate(int w, int h, out PixelRect slot)
    {
        slot = default;
        if (w <= 0 || h <= 0 || w > Width || h > Height)
        {
            return false;
        }
        int rowHeight = (h + HeightStep - 1) / HeightStep * HeightStep;
        foreach (var shelf in shelves)
        {
            if (shelf.Height != rowHeight)
            {
                continue;
            }
            for (int i = 0; i < shelf.Free.Count; i++)
            {
                var (x, span) = shelf.Free[i];
                if (span >= w)
                {
                    if (span == w)
                    {
                        shelf.Free.RemoveAt(i);
                    }
                    else
                    {
                        shelf.Free[i] = (x + w, span - w);
                    }
                    slot = new PixelRect(x, shelf.Y, w, h);
                    return true;
                }
            }
            if (shelf.Cursor + w <= Width)
            {
                slot = new PixelRect(shelf.Cursor, shelf.Y, w, h);
                shelf.Cursor += w;
                return true;
            }
        }
        if (nextY + rowHeight > Height)
        {
            return false;
        }
        var added = new Shelf(nextY, rowHeight) { Cursor = w };
        shelves.Add(added);
        nextY += rowHeight;
        slot = new PixelRect(0, added.Y, w, h);
        return true;
    }

    /// <summary>Gives a rectangle back for reuse.</summary>
    public void Free(PixelRect slot)
    {
        foreach (var shelf in shelves)
        {
            if (shelf.Y == slot.Y)
            {
                shelf.Free.Add((slot.X, slot.Width));
                return;
            }
        }
    }

    public void Clear()
    {
        shelves.Clear();
        nextY = 0;
    }

    private sealed class Shelf(int y, int height)
    {
        public int Y { get; } = y;

        public int Height { get; } = height;

        public int Cursor { get; set; }

        public List<(int X, int Width)> Free { get; } = [];
    }
}
