/*
 * Packs 301 sprites of mixed sizes and checks every slot against its page and against each other
 * slot on that page. The fixed seed gives the same sizes on each run of a given runtime.
 */
using Palisade.Desktop.Graphics;

namespace Palisade.Desktop.Tests;

public class AtlasPackerTests
{
    [Fact]
    public void Packed_sprites_never_overlap_and_stay_inside_their_page_with_padding()
    {
        var rng = new Random(5);
        // Widths and heights run from 1 to 299, as Next excludes its upper bound. The 3000-wide
        // sprite exceeds the 1024 asked for, so its page must come out at least 3008 wide.
        var sizes = Enumerable.Range(0, 300).Select(_ => (rng.Next(1, 300), rng.Next(1, 300))).Append((3000, 40)).ToArray();
        const int pad = 4;
        var (slots, pages) = AtlasPacker.Pack(sizes, 1024, pad);
        Assert.Equal(sizes.Length, slots.Length);
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            // Slots come back in the order of the input, unrotated.
            Assert.Equal(sizes[i], (s.Width, s.Height));
            Assert.True(s.X >= pad && s.Y >= pad && s.X + s.Width + pad <= pages[s.Page].width && s.Y + s.Height + pad <= pages[s.Page].height, $"slot {i} leaves its page");
        }
        foreach (var group in slots.Select((s, i) => (s, i)).GroupBy(t => t.s.Page))
        {
            var list = group.ToList();
            for (int a = 0; a < list.Count; a++)
                for (int b = a + 1; b < list.Count; b++)
                {
                    var p = list[a].s; var q = list[b].s;
                    // padding on both sides of each sprite: neighbours are two paddings apart
                    bool apart = p.X + p.Width + 2 * pad <= q.X || q.X + q.Width + 2 * pad <= p.X || p.Y + p.Height + 2 * pad <= q.Y || q.Y + q.Height + 2 * pad <= p.Y;
                    Assert.True(apart, $"slots {list[a].i} and {list[b].i} overlap");
                }
        }
        // A loose bound on waste: one page per sprite would make 301.
        Assert.True(pages.Count < 30);
    }
}
