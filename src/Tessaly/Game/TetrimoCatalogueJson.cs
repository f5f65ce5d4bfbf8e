using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessaly.Game;

/// <summary>
/// The catalogue's JSON reader, generated at build time: the reflection-based reader spends a tenth
/// of a second on its first use, which would stall the frame that builds the game scene.
/// </summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(TetrimoCatalogue.ShapeFile))]
internal sealed partial class TetrimoCatalogueJson : JsonSerializerContext
{
}
