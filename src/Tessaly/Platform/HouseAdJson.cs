using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessaly.Platform;

/// <summary>The house-ad list's JSON reader, generated at build time.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(HouseAdCatalogue.HouseAdFile))]
internal sealed partial class HouseAdJson : JsonSerializerContext
{
}
