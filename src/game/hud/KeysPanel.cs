namespace Palisade.Game.Hud;

/// <summary>
/// The key settings: every action with its key. A click on an action waits for the next key and binds
/// it, unless another action holds that key (then it says which); Esc leaves the key as it was.
/// </summary>
public sealed class KeysPanel : Component
{
    public GameObject? panel;
    public Text? status;
    public readonly List<(KeyAction action, Text key)> rows = new();

    /// <summary>The action waiting for its key, if any.</summary>
    public KeyAction? waiting;
    private Action<string>? capture;

    public void open()
    {
        status!.Content = "Click an action, then press its new key.";
        refresh();
        panel?.SetActive(true);
    }

    public void close()
    {
        StopWaiting();
        panel?.SetActive(false);
    }

    public void pick(KeyAction action)
    {
        StopWaiting();
        waiting = action;
        capture = got;
        Engine.KeyCapture = capture;
        if (status != null) status.Content = $"Press a key for {action.Title} (Esc keeps {KeyBindings.BadgeOf(Engine, action)}).";
    }

    private void got(string key)
    {
        var action = waiting;
        StopWaiting();
        if (action == null || status == null) return;
        if (key == KeyMap.Back)
        {
            status.Content = $"{action.Title} keeps {KeyBindings.BadgeOf(Engine, action)}.";
            return;
        }
        var holder = KeyBindings.Bind(Engine, action, key);
        status.Content = holder == null
            ? $"{action.Title} is now {KeyBindings.BadgeOf(Engine, action)}."
            : $"{Engine.KeyNames.Badge(key)} is taken by {holder}: {action.Title} keeps {KeyBindings.BadgeOf(Engine, action)}.";
        refresh();
    }

    public void reset()
    {
        StopWaiting();
        KeyBindings.Reset(Engine);
        if (status != null) status.Content = "Every action has its stock key again.";
        refresh();
    }

    public void refresh()
    {
        foreach (var (action, key) in rows)
        {
            if (action.Button == "pan")
            {
                key.Content = string.Join(" ", new[] { "Left", "Right", "A", "D" }.Select(Engine.KeyNames.Badge));
                continue;
            }
            var badge = KeyBindings.BadgeOf(Engine, action);
            key.Content = action.CancelButton != null ? $"{badge}  (Shift+{badge}: cancel)" : badge;
        }
    }

    private void StopWaiting()
    {
        if (capture != null && Engine.KeyCapture == capture) Engine.KeyCapture = null;
        capture = null;
        waiting = null;
    }

    // the capture must not outlive the panel's scene
    protected override void OnDestroy() => StopWaiting();
}
