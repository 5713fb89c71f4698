
namespace Palisade.Game.Sounds;

/// <summary>Lets a unit's animation play a named sound; a tree cutter's gathering sound is its own.</summary>
public sealed class EffectsSlider : Component
{
    public AudioManager? audioManager;
    public bool isTree;

    protected override void Start()
    {
        audioManager = FindSingle<AudioManager>();
    }

    public void play(string song)
    {
        if (song == "mine" && isTree) song = "treecut";
        audioManager?.play(song);
    }
}
