using System.Text.Json.Serialization;

namespace Tessaly.Kit;

/// <summary>The logger settings' JSON reader, generated at build time: no reflection at the kit's first log line.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ZerkLoggerSettings))]
internal sealed partial class ZerkLoggerSettingsJson : JsonSerializerContext
{
}
