using System.Buffers;
using System.Text.Json;
using Palisade.Desktop.Platform;
using Palisade.Game.Scenes;

namespace Palisade.Desktop.Cli;

/// <summary>
/// `sim --timeline FILE`: one JSON object a game second (JSON lines), each the summary's `ledger`, `units`,
/// `enemies` and `buildings` at that second, with `t`, the presses the game took in the second before it,
/// and the units of each side that fell in it. A game that ends between two seconds gets a last line at
/// the moment it ended. Kept in memory and written whole at the end, so the file is never half a game.
/// </summary>
internal sealed class Timeline
{
    private readonly Engine engine;
    private readonly GameMeter meter;
    private readonly ArrayBufferWriter<byte> buffer = new(64 * 1024);
    private long lastSecond;
    private double lastT = -1;

    public Timeline(Engine engine, GameMeter meter)
    {
        this.engine = engine;
        this.meter = meter;
    }

    /// <summary>Call after every frame: writes a line for each whole second of game clock the frame reached.</summary>
    public void AfterFrame()
    {
        long second = (long)Math.Floor(engine.Time.GameClockExact + 1e-9);
        while (lastSecond < second) Line(++lastSecond);
    }

    /// <summary>The line of the moment the game stopped, when that is not a whole second already written.</summary>
    public void End()
    {
        double t = engine.Time.GameClockExact;
        if (t > lastT + 1e-6) Line(t);
    }

    public int Lines { get; private set; }

    private void Line(double t)
    {
        using (var w = new Utf8JsonWriter(buffer, GameSummary.JsonOptions))
        {
            w.WriteStartObject();
            GameSummary.WriteNumber(w, "t", t);
            GameSummary.State(w, engine, engine.FindSingle<LevelWatcher>());
            w.WriteStartArray("presses");
            foreach (var b in meter.TakenSinceLast()) w.WriteStringValue(b);
            w.WriteEndArray();
            var (player, enemy) = meter.DeathsSinceLast();
            w.WriteStartObject("deaths");
            w.WriteNumber("player", player);
            w.WriteNumber("enemy", enemy);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        lastT = t;
        Lines++;
    }

    /// <summary>Writes the lines to the file; false, with the reason on stderr, when it cannot be written.</summary>
    public bool Save(string path, TextWriter stderr)
    {
        string? problem;
        try { problem = OutputFile.Write(path, buffer.WrittenSpan); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        if (problem == null) return true;
        stderr.WriteLine($"palisade: timeline cannot be written to {path}: {problem}");
        return false;
    }
}
