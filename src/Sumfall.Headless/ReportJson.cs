using System.Text.Json.Serialization;

namespace Sumfall.Headless;

/// <summary>
/// Writes the simulations' reports, one compact JSON object each, with camel-case field names in
/// the order the report declares its properties. The writer is generated at build time, so
/// writing a report needs no reflection.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(SimulationResult))]
[JsonSerializable(typeof(SlotResult))]
[JsonSerializable(typeof(StageResult))]
[JsonSerializable(typeof(DailyResult))]
[JsonSerializable(typeof(BalanceReport))]
internal sealed partial class ReportJson : JsonSerializerContext
{
}
