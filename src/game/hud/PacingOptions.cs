using System.Globalization;

namespace Palisade.Game.Hud;

/// <summary>
/// How the window paces its frames: waiting for the display's refresh (vsync) or not, and a cap on the
/// frames drawn a second. The game's rules run on fixed 1/60 s steps whatever is drawn; these only
/// change how often a picture is made. Kept in the settings file; the window follows them.
/// </summary>
public sealed class PacingOptions : Component
{
    public const string VsyncKey = "display.vsync";
    public const string FrameCapKey = "display.frameCap";
    /// <summary>The caps offered, in the order a click steps through them (0: no cap).</summary>
    public static readonly int[] Caps = { 0, 30, 60, 120 };

    public Text? vsyncTxt;
    public Text? capTxt;
    private Action<string>? onChanged;

    public static bool Vsync(UserSettings s) => s.GetBool(VsyncKey, true);

    /// <summary>The chosen cap; anything but an offered one reads as none.</summary>
    public static int FrameCap(UserSettings s)
        => int.TryParse(s.GetString(FrameCapKey, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && Array.IndexOf(Caps, v) >= 0 ? v : 0;

    protected override void Start()
    {
        onChanged = k => { if (k is VsyncKey or FrameCapKey) refresh(); };
        Engine.UserSettings.Changed += onChanged;
        refresh();
    }

    protected override void OnDestroy()
    {
        if (onChanged != null) Engine.UserSettings.Changed -= onChanged;
    }

    public void toggleVsync() => Engine.UserSettings.SetBool(VsyncKey, !Vsync(Engine.UserSettings));

    public void nextCap()
    {
        int i = Array.IndexOf(Caps, FrameCap(Engine.UserSettings));
        Engine.UserSettings.Set(FrameCapKey, Caps[(i + 1) % Caps.Length].ToString(CultureInfo.InvariantCulture));
    }

    public void refresh()
    {
        if (vsyncTxt != null) vsyncTxt.Content = Vsync(Engine.UserSettings) ? "Vsync: on" : "Vsync: off";
        int cap = FrameCap(Engine.UserSettings);
        if (capTxt != null) capTxt.Content = cap == 0 ? "Frames: no cap" : $"Frames: {cap}";
    }
}
