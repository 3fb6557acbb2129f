namespace Engine;

/// <summary>
/// Hands out rectangles of one texture for pictures that come and go (composed texts): rows
/// (heights rounded up to 16 pixels) filled left to right. A rectangle goes into the row that
/// wastes the least height (at most a quarter of it, or one step, unless asked); freed spans merge with their
/// neighbours, and a row that empties can be taken again by rows of any lower height, so pictures
/// of ever new heights (texts composed again at another window size) do not use the texture up.
/// </summary>
internal sealed class ShelfAllocator(int width, int height)
{
    private const int HeightStep = 16;

    // Top to bottom, touching: each starts where the one before ends, the last ends at nextY.
    private readonly List<Shelf> shelves = [];
    private int nextY;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>True when every rectangle has been given back.</summary>
    public bool IsEmpty => nextY == 0;

    /// <summary>
    /// A free rectangle at least this big, or false when the texture has no room left for it. With
    /// <paramref name="anyRow"/> a row of any greater height may take it (the height below it stays
    /// unused while it is there): the last resort before another texture.
    /// </summary>
    public bool TryAllocate(int w, int h, out PixelRect slot, bool anyRow = false)
    {
        slot = default;
        if (w <= 0 || h <= 0 || w > Width || h > Height)
        {
            return false;
        }
        int rowHeight = (h + HeightStep - 1) / HeightStep * HeightStep;
        int tolerance = anyRow ? int.MaxValue : Math.Max(HeightStep, rowHeight / 4);
        Shelf? best = null;
        int bestX = 0;
        Shelf? emptyRow = null;
        foreach (var shelf in shelves)
        {
            if (shelf.Height < rowHeight)
            {
                continue;
            }
            if (shelf.Used == 0)
            {
                if (emptyRow == null || shelf.Height < emptyRow.Height)
                {
                    emptyRow = shelf;
                }
                continue;
            }
            if (shelf.Height - rowHeight > tolerance || (best != null && shelf.Height >= best.Height))
            {
                continue;
            }
            int x = shelf.Find(w, Width);
            if (x >= 0)
            {
                best = shelf;
                bestX = x;
            }
        }
        if (best != null)
        {
            slot = best.Take(bestX, w, h);
            return true;
        }
        if (emptyRow != null)
        {
            // Cut the empty row to this height; what is left below stays an empty row of its own.
            int rest = emptyRow.Height - rowHeight;
            if (rest > 0)
            {
                shelves.Insert(shelves.IndexOf(emptyRow) + 1, new Shelf(emptyRow.Y + rowHeight, rest));
                emptyRow.Height = rowHeight;
            }
            slot = emptyRow.Take(0, w, h);
            return true;
        }
        if (nextY + rowHeight > Height)
        {
            return false;
        }
        var added = new Shelf(nextY, rowHeight);
        shelves.Add(added);
        nextY += rowHeight;
        slot = added.Take(0, w, h);
        return true;
    }

    /// <summary>Gives a rectangle back for reuse.</summary>
    public void Free(PixelRect slot)
    {
        // Plain loops here and in Take: a lambda that reads the slot would be made at every free.
        int index = -1;
        for (int i = 0; i < shelves.Count; i++)
        {
            if (shelves[i].Y == slot.Y)
            {
                index = i;
                break;
            }
        }
        if (index < 0)
        {
            return;
        }
        var shelf = shelves[index];
        shelf.Give(slot.X, slot.Width);
        if (shelf.Used > 0)
        {
            return;
        }
        // Empty rows side by side become one, and empty rows at the bottom go back to the free room.
        if (index + 1 < shelves.Count && shelves[index + 1].Used == 0)
        {
            shelf.Height += shelves[index + 1].Height;
            shelves.RemoveAt(index + 1);
        }
        if (index > 0 && shelves[index - 1].Used == 0)
        {
            shelves[index - 1].Height += shelf.Height;
            shelves.RemoveAt(index);
        }
        while (shelves.Count > 0 && shelves[^1].Used == 0)
        {
            nextY = shelves[^1].Y;
            shelves.RemoveAt(shelves.Count - 1);
        }
    }

    public void Clear()
    {
        shelves.Clear();
        nextY = 0;
    }

    private sealed class Shelf(int y, int height)
    {
        // Free spans left of the cursor, by x, never touching one another or the cursor.
        private readonly List<(int X, int Width)> free = [];

        public int Y { get; } = y;

        public int Height { get; set; } = height;

        public int Cursor { get; private set; }

        public int Used { get; private set; }

        /// <summary>Where a rectangle this wide fits (the tightest free span, else the cursor), or −1.</summary>
        public int Find(int w, int rowWidth)
        {
            int x = -1, waste = int.MaxValue;
            foreach (var (at, span) in free)
            {
                if (span >= w && span - w < waste)
                {
                    x = at;
                    waste = span - w;
                }
            }
            return x >= 0 ? x : Cursor + w <= rowWidth ? Cursor : -1;
        }

        public PixelRect Take(int x, int w, int h)
        {
            if (x == Cursor)
            {
                Cursor += w;
            }
            else
            {
                int i = 0;
                while (free[i].X != x)
                {
                    i++;
                }
                var (at, span) = free[i];
                if (span == w)
                {
                    free.RemoveAt(i);
                }
                else
                {
                    free[i] = (at + w, span - w);
                }
            }
            Used++;
            return new PixelRect(x, Y, w, h);
        }

        public void Give(int x, int w)
        {
            Used--;
            if (Used == 0)
            {
                free.Clear();
                Cursor = 0;
                return;
            }
            int i = 0;
            while (i < free.Count && free[i].X < x)
            {
                i++;
            }
            free.Insert(i, (x, w));
            // Merge with the span after, then with the one before.
            if (i + 1 < free.Count && free[i].X + free[i].Width == free[i + 1].X)
            {
                free[i] = (free[i].X, free[i].Width + free[i + 1].Width);
                free.RemoveAt(i + 1);
            }
            if (i > 0 && free[i - 1].X + free[i - 1].Width == free[i].X)
            {
                free[i - 1] = (free[i - 1].X, free[i - 1].Width + free[i].Width);
                free.RemoveAt(i);
                i--;
            }
            if (free[i].X + free[i].Width == Cursor)
            {
                Cursor = free[i].X;
                free.RemoveAt(i);
            }
        }
    }
}
