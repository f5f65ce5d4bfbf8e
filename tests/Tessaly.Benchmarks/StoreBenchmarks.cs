using BenchmarkDotNet.Attributes;
using Tessaly.Engine.Storage;

namespace Tessaly.Benchmarks;

/// <summary>
/// What the end of a frame that changed preferences costs the frame: a placement's five values
/// committed to the store in the frame itself, or handed to the store's disk writer.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private string _folder = "";
    private int _counter;

    [Params(false, true)]
    public bool DiskWriter { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _folder = Directory.CreateTempSubdirectory("tessaly-store-bench-").FullName;
        var backend = SqlitePreferenceBackend.OpenOrRecover(_folder, _ => { });
        Prefs.Open(DiskWriter ? new PreferenceDiskWriter(backend, _ => { }) : backend);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        Prefs.Close();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void FrameThatSavesAPlacement()
    {
        var n = ++_counter;
        Prefs.SetInt("LAST_SCORE", n);
        Prefs.SetInt("LIFETIMESCORE", n);
        Prefs.SetInt("HIGHSCORE", n);
        Prefs.SetString("LAST_GRID_STATE", n % 2 == 0 ? "1,0,1,0" : "0,1,0,1");
        Prefs.SetString("LAST_SPAWNER_STATE", n % 2 == 0 ? "Single,null,L3_0" : "null,Single,L3_0");
        Prefs.EndFrame();
    }
}
