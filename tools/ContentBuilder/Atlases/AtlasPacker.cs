/*
 * Works out where images go on atlas pages without touching pixels. Pack checks each rectangle
 * against the page limit, then asks SmallestPage for one page of the remaining indices and drops
 * those placed, until none remain. SmallestPage picks a size by trial, and Shelves does the
 * placing. Indices into rects travel through all three methods in one sorted order, so the result
 * can be stored in the caller's order.
 */
namespace ContentBuilder.Atlases;

/// <summary>
/// Places rectangles on power-of-two pages: shelves filled tallest first, each page the smallest
/// power-of-two size that holds what is left (up to the largest page size), and further pages for
/// what does not fit. Each rectangle keeps a padding around it.
/// </summary>
internal static class AtlasPacker
{
    /// <summary>Where each rectangle goes (same order as given) and each page's size.</summary>
    public static (Placement[] Placements, List<(int Width, int Height)> Pages) Pack(
        IReadOnlyList<(string Name, int Width, int Height)> rects, int padding, int maxPageSize)
    {
        var placements = new Placement[rects.Count];
        // Equal heights fall back to width and then ordinal name, so distinct names give the same
        // layout in whatever order the caller lists them.
        var order = Enumerable.Range(0, rects.Count)
            .OrderByDescending(i => rects[i].Height).ThenByDescending(i => rects[i].Width).ThenBy(i => rects[i].Name, StringComparer.Ordinal)
            .ToList();
        foreach (var i in order)
        {
            var (name, width, height) = rects[i];
            // This check also makes the loop below end: the first remaining rectangle fits an
            // empty largest page, so each pass places at least one.
            if (width + (2 * padding) > maxPageSize || height + (2 * padding) > maxPageSize)
            {
                throw new InvalidDataException($"Image {name} ({width} x {height}) does not fit a {maxPageSize} x {maxPageSize} page with {padding} pixels of padding.");
            }
        }

        var pages = new List<(int, int)>();
        while (order.Count > 0)
        {
            var (size, placed) = SmallestPage(rects, order, padding, maxPageSize);
            foreach (var (index, x, y) in placed)
            {
                // The page is added only after this loop, so pages.Count is its index. Shelves
                // returns the corner of the padded cell; adding the padding gives the image's own
                // corner.
                placements[index] = new Placement(pages.Count, x + padding, y + padding);
            }

            var done = placed.Select(p => p.Index).ToHashSet();
            order.RemoveAll(done.Contains);
            pages.Add(size);
        }

        return (placements, pages);
    }

    private static ((int, int) Size, List<(int Index, int X, int Y)> Placed) SmallestPage(
        IReadOnlyList<(string Name, int Width, int Height)> rects, List<int> order, int padding, int maxPageSize)
    {
        // The padded area is a lower bound that skips hopeless sizes without a trial; long keeps
        // the products from overflowing.
        long area = order.Sum(i => (long)(rects[i].Width + (2 * padding)) * (rects[i].Height + (2 * padding)));
        for (var width = 16; width <= maxPageSize; width *= 2)
        {
            // Sizes grow as 16x16, 32x16, 32x32, 64x32, so a page is never taller than wide.
            foreach (var height in new[] { width / 2, width })
            {
                if (height < 16 || (long)width * height < area)
                {
                    continue;
                }

                var placed = Shelves(rects, order, padding, width, height);
                if (placed.Count == order.Count)
                {
                    return ((width, height), placed);
                }
            }
        }

        return ((maxPageSize, maxPageSize), Shelves(rects, order, padding, maxPageSize, maxPageSize));
    }

    private static List<(int Index, int X, int Y)> Shelves(
        IReadOnlyList<(string Name, int Width, int Height)> rects, List<int> order, int padding, int pageWidth, int pageHeight)
    {
        var placed = new List<(int, int, int)>();
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var w = rects[i].Width + (2 * padding);
            var h = rects[i].Height + (2 * padding);
            // The next shelf starts below the tallest cell of this one. On a 64-wide page with x
            // at 40, a 30-wide cell would reach 70, so it wraps.
            if (x + w > pageWidth)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }

            // Goes on rather than stopping, because a later, shorter rectangle may still fit; the
            // skipped one waits for the next page.
            if (y + h > pageHeight || w > pageWidth)
            {
                continue;
            }

            placed.Add((i, x, y));
            x += w;
            shelf = Math.Max(shelf, h);
        }

        return placed;
    }
}

/// <summary>A rectangle's page and its top-left corner on it (inside the padding).</summary>
internal readonly record struct Placement(int Page, int X, int Y);
