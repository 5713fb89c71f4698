namespace Palisade.Desktop.Graphics;

/// <summary>Where one image sits in the atlas: its page and its pixel rectangle there.</summary>
internal readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Shelf packing of sprite images into a few square pages: tallest first, left to right in rows. Good
/// enough for a few hundred sprites, and every sprite of a page draws in one batch.
/// </summary>
internal static class AtlasPacker
{
    public static (AtlasSlot[] slots, List<(int width, int height)> pages) Pack(IReadOnlyList<(int width, int height)> sizes, int pageSize, int padding)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].height).ThenByDescending(i => sizes[i].width).ToArray();
        var slots = new AtlasSlot[sizes.Count];
        var pages = new List<(int width, int height)>();
        int page = -1, x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            int pw = w + 2 * padding, ph = h + 2 * padding;
            if (pw > pageSize || ph > pageSize)
            {
                // too big to share: a page of its own
                pages.Add((pw, ph));
                slots[i] = new AtlasSlot(pages.Count - 1, padding, padding, w, h);
                continue;
            }
            if (page < 0 || x + pw > pageSize) { x = 0; y += shelf; shelf = 0; }
            if (page < 0 || y + ph > pageSize)
            {
                pages.Add((pageSize, pageSize));
                page = pages.Count - 1;
                x = 0; y = 0; shelf = 0;
            }
            slots[i] = new AtlasSlot(page, x + padding, y + padding, w, h);
            x += pw;
            shelf = Math.Max(shelf, ph);
        }
        // trim the last shared page to what it uses, rounded up to a power of two
        if (page >= 0)
        {
            int used = y + shelf;
            int hgt = 64;
            while (hgt < used) hgt *= 2;
            pages[page] = (pageSize, Math.Min(pageSize, hgt));
        }
        return (slots, pages);
    }
}
