/*
 * Checks that the link buttons open only configured https pages, and that the menu panel opens and
 * closes on request. Page addresses come from the settings passed to NewEngine, and its recording
 * browser lists what was opened, so no real browser is involved. Press turns an operation name
 * from the test data into a call on Links.
 */
using static Palisade.Game.Tests.ProductionFixture;

namespace Palisade.Game.Tests;

public class LinksTests
{
    /// <summary>
    /// Shared by the tests as the complete, valid configuration. A test that needs a different one
    /// copies it first.
    /// </summary>
    private static readonly Dictionary<string, string> Pages = new()
    {
        ["links.store"] = "https://store.example.com/developer?id=palisade",
        ["links.facebook"] = "https://social-one.example.com/palisade",
        ["links.instagram"] = "https://photos.example.com/palisade",
        ["links.linkedin"] = "https://work.example.com/company/palisade",
        ["links.twitter"] = "https://short.example.com/palisade",
    };

    /// <summary>
    /// The names are test data and need not match the methods: "Linkdin" calls LinkedIn. An unknown
    /// name throws, so a typo in a row cannot pass as a button that opens nothing.
    /// </summary>
    private static void Press(Links l, string operation)
    {
        switch (operation)
        {
            case "playStore": l.playStore(); break;
            case "Facebook": l.Facebook(); break;
            case "Instagram": l.Instagram(); break;
            case "Linkdin": l.LinkedIn(); break;
            case "twitter": l.twitter(); break;
            default: throw new ArgumentException(operation);
        }
    }

    [Theory]
    [InlineData("playStore", "links.store")]
    [InlineData("Facebook", "links.facebook")]
    [InlineData("Instagram", "links.instagram")]
    [InlineData("Linkdin", "links.linkedin")]
    [InlineData("twitter", "links.twitter")]
    public void A_configured_page_reaches_the_browser_once(string operation, string key)
    {
        var engine = NewEngine(Pages);
        var l = Add<Links>(engine, "links");
        Press(l, operation);
        // Single fails on no page as well as on two, so a press that opens the page twice is
        // caught.
        var opened = Assert.Single(((RecordingBrowser)engine.Browser).Opened);
        Assert.Equal(new Uri(Pages[key]), opened);
    }

    /// <summary>
    /// Null stands for a missing key. The other rows cover an empty value, plain http, a missing
    /// scheme, a bare path, other schemes and free text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("http://store.example.com/developer")]
    [InlineData("store.example.com/developer")]
    [InlineData("/developer")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a web address at all")]
    public void A_page_that_is_not_a_configured_https_address_is_refused(string? address)
    {
        // Works on a copy, since changing the static dictionary would leak into the other tests.
        var settings = new Dictionary<string, string>(Pages);
        settings.Remove("links.store");
        if (address != null) settings["links.store"] = address;
        var engine = NewEngine(settings);
        var l = Add<Links>(engine, "links");
        l.playStore();
        Assert.Empty(((RecordingBrowser)engine.Browser).Opened);
        // A refusal must leave a log line naming the settings key, which tells whoever configures
        // the game what to correct.
        Assert.Contains(engine.Log.Recent, line => line.Contains("links.store"));
    }

    [Fact]
    public void Without_settings_no_button_opens_anything()
    {
        var engine = NewEngine();
        var l = Add<Links>(engine, "links");
        // Presses all five buttons on one engine, so the empty list afterwards covers every one of
        // them.
        foreach (var op in new[] { "playStore", "Facebook", "Instagram", "Linkdin", "twitter" }) Press(l, op);
        Assert.Empty(((RecordingBrowser)engine.Browser).Opened);
    }

    [Fact]
    public void The_menu_panel_starts_closed_and_opens_and_closes_on_request()
    {
        var engine = NewEngine();
        var panel = engine.Create("panel");
        // The test runs no step of its own before the first check, so the panel must already be
        // closed when Add returns.
        var ui = Add<UIManager>(engine, "ui", u => u.PanelMenu = panel);
        Assert.False(panel.ActiveSelf);
        ui.HideMenu();
        Assert.False(panel.ActiveSelf);
        // Showing twice must leave the panel open, and hiding a closed panel must leave it closed,
        // so neither method may work as a toggle.
        ui.ShowMenu();
        ui.ShowMenu();
        Assert.True(panel.ActiveSelf);
        ui.HideMenu();
        Assert.False(panel.ActiveSelf);
    }
}
