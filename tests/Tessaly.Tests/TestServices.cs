using Tessaly.Engine.Hosting;
using Tessaly.Platform;

namespace Tessaly.Tests;

/// <summary>The run's services for a headless test: the host's calendar and platform, a seeded random source, default settings.</summary>
internal static class TestServices
{
    public static GameServices For(HeadlessHost host, int seed = 1, KitSettings? settings = null) => new()
    {
        Settings = settings ?? new KitSettings(),
        Time = host.Calendar,
        Random = new Random(seed),
        Platform = host.Platform,
    };
}
