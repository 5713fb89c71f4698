/*
 * Checks two sets of pure rules with no window open: how a button's key hint is parsed into a
 * KeyChord and matched against a key press, and how Letterbox fits the virtual screen into a
 * window. The virtual screen is 1280 wide and 720 to 800 high, and the expected values follow from
 * that.
 */
using System.Numerics;
using Palisade.Desktop.Window;
using Raylib_cs;

namespace Palisade.Desktop.Tests;

public class WindowRulesTests
{
    /// <summary>
    /// Case and spaces around the separator do not matter. A plus sign is both separator and key:
    /// alone, or after "Shift+", it names the Equal key.
    /// </summary>
    [Theory]
    [InlineData("1", KeyboardKey.One, false, false, false)]
    [InlineData("0", KeyboardKey.Zero, false, false, false)]
    [InlineData("Shift+1", KeyboardKey.One, true, false, false)]
    [InlineData("shift + 3", KeyboardKey.Three, true, false, false)]
    [InlineData("Q", KeyboardKey.Q, false, false, false)]
    [InlineData("p", KeyboardKey.P, false, false, false)]
    [InlineData("Esc", KeyboardKey.Escape, false, false, false)]
    [InlineData("Space", KeyboardKey.Space, false, false, false)]
    [InlineData("Home", KeyboardKey.Home, false, false, false)]
    [InlineData("End", KeyboardKey.End, false, false, false)]
    [InlineData("Enter", KeyboardKey.Enter, false, false, false)]
    [InlineData("Tab", KeyboardKey.Tab, false, false, false)]
    [InlineData("F5", KeyboardKey.F5, false, false, false)]
    [InlineData("Ctrl+Alt+S", KeyboardKey.S, false, true, true)]
    [InlineData("+", KeyboardKey.Equal, false, false, false)]
    [InlineData("Shift++", KeyboardKey.Equal, true, false, false)]
    public void Key_hints_name_the_key_and_modifiers_written_on_the_button(string hint, KeyboardKey key, bool shift, bool ctrl, bool alt)
    {
        Assert.True(KeyChord.TryParse(hint, out var chord));
        Assert.Equal(new KeyChord(key, shift, ctrl, alt), chord);
    }

    /// <summary>
    /// An unknown modifier spoils the whole hint, so "Hyper+1" does not fall back to 1, and a
    /// modifier with no key after it is refused too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("Hyper+1")]
    [InlineData("F13")]
    [InlineData("Shift+")]
    [InlineData("Banana")]
    public void A_hint_that_names_no_key_is_no_shortcut(string hint) => Assert.False(KeyChord.TryParse(hint, out _));

    [Fact]
    public void A_chord_needs_exactly_its_modifiers_and_takes_the_keypad_twin()
    {
        KeyChord.TryParse("1", out var one);
        KeyChord.TryParse("Shift+1", out var shiftOne);
        Assert.True(one.Matches(KeyboardKey.One, false, false, false));
        Assert.True(one.Matches(KeyboardKey.Kp1, false, false, false));
        // The match is exact both ways; otherwise Shift+1 would also set off the button marked 1.
        // The flags are shift, ctrl, alt.
        Assert.False(one.Matches(KeyboardKey.One, true, false, false));
        Assert.True(shiftOne.Matches(KeyboardKey.One, true, false, false));
        Assert.False(shiftOne.Matches(KeyboardKey.One, false, false, false));
        Assert.False(one.Matches(KeyboardKey.Two, false, false, false));
    }

    /// <summary>
    /// The smaller ratio sets the scale and the spare pixels are halved: 1920x720 has scale 1 and
    /// 640 over, 320 each side. 1680x1050 has scale 1680 / 1280 = 1.3125, and 1050 / 1.3125 = 800
    /// uses the full height.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0, 0)]
    [InlineData(1920, 1080, 1.5f, 0, 0)]
    [InlineData(1920, 720, 1f, 320, 0)]   // wide: bars left and right
    [InlineData(1280, 1000, 1f, 0, 100, 800)]  // taller than 16:10: the screen grows to 800, bars for the rest
    [InlineData(640, 360, 0.5f, 0, 0)]
    [InlineData(1280, 800, 1f, 0, 0, 800)]    // 16:10: the extra height is used, no bars
    [InlineData(1680, 1050, 1.3125f, 0, 0, 800)]
    [InlineData(1280, 768, 1f, 0, 0, 768)]    // 5:3, between the two
    public void The_virtual_screen_is_fitted_and_centred_in_the_window(int w, int h, float scale, float ox, float oy, float height = 720)
    {
        // Offsets are window pixels, the height is in virtual units. For 1680x1050 the far corner
        // (1280 * 1.3125, 800 * 1.3125) has to map back to (1280, 800).
        var box = Letterbox.Fit(w, h);
        Assert.Equal((scale, ox, oy, height), (box.Scale, box.OffsetX, box.OffsetY, box.Height));
        // the window's corners of the picture map back to the virtual screen's corners
        Assert.Equal(Vector2.Zero, box.ToVirtual(new Vector2(ox, oy)));
        Assert.Equal(new Vector2(1280, height), box.ToVirtual(new Vector2(ox + 1280 * scale, oy + height * scale)));
    }

    /// <summary>
    /// The drop is not proportional to y: the bottom bar ends at 712 of 720 and still moves the
    /// whole 80. The panel has 168 above and below, so it takes half, 40. The last number in the
    /// assertion is decimal places.
    /// </summary>
    [Theory]
    [InlineData(570, 142, 80, 80)]     // the bottom bar goes to the new bottom
    [InlineData(10, 52, 80, 0)]        // the top bar stays
    [InlineData(168, 384, 80, 40)]     // a centred panel stays centred
    [InlineData(0, 720, 80, 0)]        // a screen-wide shade stays (and is drawn to the bottom)
    [InlineData(570, 142, 0, 0)]       // a 16:9 screen moves nothing
    public void A_taller_screen_moves_each_element_down_by_its_share_of_the_extra_height_without_stretching_it(float y, float h, float extra, float drop)
        => Assert.Equal(drop, Letterbox.Drop(y, h, extra), 3);

    [Fact]
    public void A_minimised_window_still_gives_a_usable_fit()
    {
        // A scale of 0 would make the way back to virtual coordinates divide by zero, and the
        // pointer's position infinite or not a number.
        var box = Letterbox.Fit(0, 0);
        Assert.True(box.Scale > 0);
        Assert.True(float.IsFinite(box.ToVirtual(new Vector2(10, 10)).X));
    }
}
