
/*
 * Start finds the audio manager and sets the icon from the theme's state; musicVolumeChange swaps
 * the icon and has the manager toggle the music.
 */
namespace Palisade.Game.Sounds;

/// <summary>The music on/off button; its icon shows the state the music is in.</summary>
public sealed class MusicButton : Component
{
    public AudioManager? audioManager;
    public string sound = "";
    public string nosound = "";
    public RawImage? ImageEditor;
    public bool issound = true;

    private bool MusicOn => audioManager == null || audioManager.isSound();

    protected override void Start()
    {
        audioManager = FindSingle<AudioManager>();
        if (ImageEditor != null) ImageEditor.Texture = MusicOn ? sound : nosound;
    }

    public void musicVolumeChange()
    {
        // Chosen before the manager toggles, hence reversed: music on now means nosound next.
        if (ImageEditor != null) ImageEditor.Texture = MusicOn ? nosound : sound;
        audioManager?.musicVolumeChange();
    }
}
