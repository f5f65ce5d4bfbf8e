using System.ComponentModel;
using System.Net.Mail;
using System.Text.Json;

namespace Tessaly.Desktop.Hosting;

/// <summary>
/// Reading the settings spends most of its time on first uses of the framework (type converters,
/// mail address and JSON parsing). A worker makes those first uses while the main thread builds
/// the command line, so the main thread finds them ready.
/// </summary>
internal static class StartupWarmup
{
    public static void Begin()
    {
        var worker = new Thread(Run) { IsBackground = true, Name = "Start-up warm-up", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    private static void Run()
    {
        try
        {
            foreach (var type in (Type[])[typeof(int), typeof(int?), typeof(bool), typeof(string), typeof(float)])
                TypeDescriptor.GetConverter(type).ConvertFromInvariantString(type == typeof(bool) ? "true" : "1");
            MailAddress.TryCreate("player@example.com", out _);
            Uri.TryCreate("https://example.com/", UriKind.Absolute, out _);
            using var document = JsonDocument.Parse("{\"Run\":{\"Seed\":1}}");
            // The settings check walks the configuration's pairs in key order.
            var pairs = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase) { ["Run:Seed"] = "1", ["Kit:PackageId"] = null };
            _ = pairs.Where(pair => pair.Value is not null).OrderBy(pair => pair.Key, StringComparer.OrdinalIgnoreCase).ToArray();
        }
        catch (Exception e) when (e is NotSupportedException or FormatException or ArgumentException or JsonException)
        {
            // Only a head start; the main thread meets the same work and reports what matters.
        }
    }
}
