
/*
 * Shows one of two icons according to what audioManage reports, counting a missing audioManage as
 * music on, and forwards presses to it.
 */
namespace Palisade.Game.Presentation;

/// <summary>The music on/off button; its icon shows the state the music is in.</summary>
public sealed class mute : Component
{
    public audioManage? audioManage;
    public string sound = "";
    public string nosound = "";
    public RawImage? ImageEditor;
    public bool issound = true;

    private bool MusicOn => audioManage == null || audioManage.isSound();

    protected override void Start()
    {
        audioManage = FindSingle<audioManage>();
        if (ImageEditor != null) ImageEditor.Texture = MusicOn ? sound : nosound;
    }

    public void MusicVoioumChange()
    {
        // MusicOn is read before the toggle below, so the icon for the opposite state is chosen.
        if (ImageEditor != null) ImageEditor.Texture = MusicOn ? nosound : sound;
        audioManage?.MusicVoioumChange();
    }
}
