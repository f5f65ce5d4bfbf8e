using System.Text.Json;

namespace Tessaly.Ads;

/// <summary>Reads the ads servers' plain JSON records (public fields). A reply that is not such a record answers null.</summary>
public static class AdsJson
{
    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true, MaxDepth = 16 };

    public static T? Read<T>(string body, out string? error) where T : class
    {
        try
        {
            error = null;
            return JsonSerializer.Deserialize<T>(body, s_options);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
        catch (NotSupportedException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>A reply as it may go into a log line: at most <paramref name="max"/> characters.</summary>
    public static string Clip(string? body, int max = 512) =>
        body is null ? string.Empty : body.Length <= max ? body : body[..max] + "… (" + body.Length + " characters)";
}
