
namespace Palisade.Game.Presentation;

/// <summary>Lets a unit's animation play a named sound; a tree cutter's gathering sound is its own.</summary>
public sealed class soundManage : Component
{
    public audioManage? audioManage;
    public bool isTree;

    protected override void Start()
    {
        audioManage = FindSingle<audioManage>();
    }

    public void play(string song)
    {
        if (song == "mine" && isTree) song = "treecut";
        audioManage?.play(song);
    }
}
