using System.Text.Json;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Storage;

namespace Tessaly.Platform;

/// <summary>The stand-in's house ads, read from "ads/house_ads.json" under the assets folder; one built-in ad when the file is missing or unreadable.</summary>
public sealed class HouseAdCatalogue
{
    public const string FileName = "house_ads.json";

    // A house-ad list is a few lines; anything far larger is not one.
    private const int MaxFileBytes = 1 << 20;

    /// <summary>The JSON file's shape: { "ads": [ … ] }.</summary>
    public sealed record HouseAdFile
    {
        public HouseAd[]? Ads { get; init; }
    }

    private static readonly HouseAd Fallback = new() { Title = "Tessaly", Text = "Thanks for playing!" };

    public HouseAdCatalogue(IReadOnlyList<HouseAd> ads) => Ads = ads.Count > 0 ? ads : [Fallback];

    public IReadOnlyList<HouseAd> Ads { get; }

    public HouseAd this[int index] => Ads[((index % Ads.Count) + Ads.Count) % Ads.Count];

    public static HouseAdCatalogue Load(string assetsFolder)
    {
        var path = Path.Combine(assetsFolder, "ads", FileName);
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning($"House ads: {path} is missing; the stand-in shows one built-in ad.");
                return new HouseAdCatalogue([]);
            }
            var file = JsonSerializer.Deserialize(DataFile.ReadAllText(path, MaxFileBytes), HouseAdJson.Default.HouseAdFile);
            var ads = new List<HouseAd>();
            foreach (var ad in file?.Ads ?? [])
            {
                if (ad is not null && !string.IsNullOrWhiteSpace(ad.Title))
                    ads.Add(ad);
            }
            return new HouseAdCatalogue(ads);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"House ads: {path} cannot be read ({e.Message}); the stand-in shows one built-in ad.");
            return new HouseAdCatalogue([]);
        }
    }
}
