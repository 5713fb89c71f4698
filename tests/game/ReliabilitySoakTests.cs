using Palisade.Runtime;
using Xunit.Abstractions;

namespace Palisade.Game.Tests;

public sealed class ReliabilitySoakTests
{
    private readonly ITestOutputHelper output;
    public ReliabilitySoakTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    [Trait("Category", "Long")]
    public void Experiment()
    {
        var mem = new MemoryPreferenceFile();
        var engine = new Engine(new EngineOptions { Preferences = new Preferences(mem) });
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        var bot = new SoakBot(engine);
        for (int i = 0; i < 14; i++)
        {
            var p = bot.PlayOne();
            output.WriteLine(p == null ? "none" : $"{p.Level} {p.Outcome} {p.GameSeconds:0} heap {p.HeapAfter/1024} KB faults {engine.Faults.Count}");
            if (p == null) break;
        }
    }
}
