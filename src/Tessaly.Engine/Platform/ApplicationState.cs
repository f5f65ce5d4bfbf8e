namespace Tessaly.Engine.Platform;

/// <summary>The application's facts and its link to the machine, held by the running world.</summary>
internal sealed class ApplicationState(IPlatform platform)
{
    public string Identifier { get; set; } = "com.tessaly.game";

    public string CompanyName { get; set; } = "Tessaly";

    public string ProductName { get; set; } = "Tessaly";

    public string Version { get; set; } = "1.0.0";

    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "Tessaly");

    public string AssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public IPlatform Platform { get; set; } = platform;

    public bool IsQuitting { get; set; }
}
