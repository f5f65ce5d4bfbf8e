using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessaly.Tutorial;

/// <summary>The tutorial files' JSON reader, generated at build time like the catalogue's.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(TutorialFile))]
internal sealed partial class TutorialFileJson : JsonSerializerContext
{
}
