
namespace Palisade.Game.Sounds;

/// <summary>One named sound of the audio manager's registry.</summary>
public sealed class SoundClip
{
    public string name = "";
    public string clip = "";
    public float volume;
    public float pitch;
    public AudioSource? source;
    public bool loop;
}
