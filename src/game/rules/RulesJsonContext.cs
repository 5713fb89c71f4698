using System.Text.Json;
using System.Text.Json.Serialization;

namespace Palisade.Game.Rules;

/// <summary>
/// The rules files' readers, generated at build time: no reflection, so the trimmed program reads them
/// as the full one does. The checker walks the same metadata, so what it accepts is what these read.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(UnitsDef))]
[JsonSerializable(typeof(EnemyWavesDef))]
[JsonSerializable(typeof(EconomyDef))]
[JsonSerializable(typeof(UpgradesDef))]
internal sealed partial class RulesJsonContext : JsonSerializerContext
{
}
