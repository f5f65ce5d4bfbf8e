using System.Text.Json;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Storage;
using Tessaly.Engine.UI;
using Tessaly.Game;
using Tessaly.Platform;
using Tessaly.RemoteConfig;
using Tessaly.Scene;
using Tessaly.Ui;

namespace Tessaly.Tests.Engagement;

/// <summary>
/// The whole game scene in a headless host, with the desktop's remote config reading a source file the
/// test writes, the desktop's native dialogs and review sheet, and (when asked) an ads front with a
/// rewarded video. Handing the same preferences to a second scene is a restart.
/// </summary>
internal sealed class EngageScene : IDisposable
{
    public EngageScene(
        Dictionary<string, object>? remote = null,
        EngageSettings? engage = null,
        MemoryPreferenceBackend? preferences = null,
        bool withAds = false,
        int reviewQuota = 1,
        bool waitForRemote = true)
    {
        Preferences = preferences ?? new MemoryPreferenceBackend();
        Host = new HeadlessHost(null, Preferences);
        var source = Path.Combine(Host.DataFolder, "remote.json");
        File.WriteAllText(source, JsonSerializer.Serialize(remote ?? []));
        Services = new GameServices
        {
            Settings = new KitSettings(),
            Time = Host.Calendar,
            Random = new Random(1),
            Platform = Host.Platform,
            AnalyticsApp = new DesktopAnalyticsApp(),
            RemoteConfig = new DesktopRemoteConfigService(RemoteConfigSettings.Default with { Source = source }, Host.Calendar, null),
            NativePopups = new DesktopNativePopups(),
            InAppReview = new DesktopInAppReview(new DesktopReviewSettings { SheetQuota = reviewQuota, LatencySeconds = 0f }),
            Engage = engage ?? new EngageSettings(),
        };
        // A returning player's game: the first-play tutorial has its own tests.
        TestServices.MarkTutorialSeen();
        Host.Load(GameScene.Game, () =>
        {
            GameScene.BuildGame(Services);
            if (withAds)
                Ads = FakeRewardedAds.AddTo();
        });
        if (waitForRemote)
        {
            // The fetch ends on a worker, in real time: frames alone can outrun it on a busy machine.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (FirebaseRemoteConfigController.instance?.isUpdated != true)
            {
                if (waited.Elapsed > TimeSpan.FromSeconds(10))
                    throw new TimeoutException("Waited 10 s for the remote values and they never arrived.");
                Host.Step();
                Thread.Sleep(1);
            }
        }
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameServices Services { get; }

    public MemoryPreferenceBackend Preferences { get; }

    public FakeRewardedAds? Ads { get; private set; }

    public static TetrimoSpawner Spawner => TetrimoSpawner.instance!;

    public static VarnokGameManager Manager => VarnokGameManager.instance!;

    public static OneMoreChanceController Chance => OneMoreChanceController.instance!;

    public static GUIManager Gui => GUIManager.instance!;

    /// <summary>The native dialog on top, or null.</summary>
    public static NativeDialogView? Dialog
    {
        get
        {
            NativeDialogView? top = null;
            foreach (var view in GameObject.FindObjectsOfTypeAll<NativeDialogView>())
            {
                if (view.IsAlive && (top is null || view.SortingOrder > top.SortingOrder))
                    top = view;
            }
            return top;
        }
    }

    /// <summary>The text shown in the named active element or its children.</summary>
    public static string? TextOf(string name) => GameObject.Find(name)?.GetComponentInChildren<Text>()?.Content;

    public static bool Active(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    /// <summary>Starts a game from the menu, as its play button does, and waits for the deal.</summary>
    public void StartGame()
    {
        Host.Click("MenuPlayButton");
        Host.StepSeconds(0.7f);
    }

    /// <summary>Presses and releases at the centre of a UI element.</summary>
    public void Tap(string objectName) => Host.Click(objectName);

    /// <summary>Fills the board so that nothing dealt fits, and lets the game find that out after the next deal.</summary>
    public void EndInNoMoves()
    {
        var grid = Grid.instance!;
        var full = new bool[grid.gridPieces.Count];
        Array.Fill(full, true);
        grid.SetGridByConfiguration(full);
        Spawner.Reset(true);
        Host.StepSeconds(0.7f);
    }

    public void Dispose() => Host.Dispose();
}
