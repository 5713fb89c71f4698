using System.Globalization;
using System.Text;
using Palisade.Runtime;

namespace Palisade.Game;

/// <summary>The one JSON object the headless run prints at its end.</summary>
public static class GameSummary
{
    public static string Json(Engine engine, int startLevel, string? outcome)
    {
        var sb = new StringBuilder();
        sb.Append('{');
        sb.Append("\"frames\":").Append(engine.Time.FrameCount).Append(',');
        sb.Append("\"seconds\":").Append(Num(engine.Time.FrameClockExact)).Append(',');
        sb.Append("\"time\":").Append(Num(engine.Time.GameClockExact)).Append(',');
        sb.Append("\"timeScale\":").Append(Num(engine.Time.TimeScale)).Append(',');
        sb.Append("\"outcome\":").Append(outcome == null ? "null" : $"\"{outcome}\"").Append(',');
        sb.Append("\"level\":").Append(startLevel).Append(',');
        sb.Append("\"prefs\":{");
        bool first = true;
        foreach (var (key, (kind, value)) in engine.Preferences.Entries)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(key).Append("\":").Append(kind == PrefKind.Int ? ((int)value).ToString(CultureInfo.InvariantCulture) : Num((float)value));
        }
        sb.Append("}}");
        return sb.ToString();
    }

    public static string Num(double v) => double.IsFinite(v) ? Math.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture) : "null";
}
