
namespace Palisade.Game.Level;

/// <summary>Loads a scene in the background behind a loading screen with a progress bar.</summary>
public sealed class SceneLoader : Component
{
    public GameObject? loadingScreen;
    public Slider? slider;

    /// <summary>The runtime prepares a scene up to 0.9 and swaps it in after that: 0.9 is a full bar.</summary>
    public static float barValue(float progress) => Math.Clamp(progress / 0.9f, 0f, 1f);

    public void levelLoad(int i) => StartRoutine(loadAsync(i));

    public IEnumerator<Wait> loadAsync(int i)
    {
        loadingScreen?.SetActive(true);
        var operation = Engine.Scenes.LoadAsync(i);
        while (!operation.IsDone)
        {
            float progress = barValue(operation.Progress);
            Log(progress);
            if (slider != null) slider.Value = progress;
            yield return Wait.NextFrame;
        }
    }
}
