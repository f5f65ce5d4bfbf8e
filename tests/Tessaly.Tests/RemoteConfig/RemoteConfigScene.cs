/*
 * Builds the small world that the remote-config tests run in. The constructor writes the source
 * file, makes the service over it and then loads a scene whose two components are wired up before
 * a frame is stepped. A test can therefore still adjust the controller after construction, and
 * StepUntilFetchEnded then drives the start and the fetch.
 */
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Platform;
using Tessaly.RemoteConfig;

namespace Tessaly.Tests.RemoteConfig;

/// <summary>A headless world with the analytics SDK's initialiser and the remote-config controller over the desktop service, reading <see cref="SourceFile"/> unless told otherwise.</summary>
internal sealed class RemoteConfigScene : IDisposable
{
    /// <summary>
    /// A null remoteJson writes no file, so the fetch fails unless source points elsewhere or a
    /// host passed in already has the file in its folder.
    /// </summary>
    public RemoteConfigScene(string? remoteJson = "{}", string? source = null, IAnalyticsApp? app = null, TimeSpan? minimumInterval = null, HeadlessHost? host = null)
    {
        Host = host ?? new HeadlessHost();
        SourceFile = Path.Combine(Host.DataFolder, "remote.json");
        if (remoteJson is not null)
            File.WriteAllText(SourceFile, remoteJson);
        // A minimum interval of zero keeps an earlier fetch from holding back the next one, and
        // the short deadline soon ends a fetch that hangs.
        Service = new DesktopRemoteConfigService(
            RemoteConfigSettings.Default with { Source = source ?? SourceFile, MinimumFetchInterval = minimumInterval ?? TimeSpan.Zero, FetchDeadline = TimeSpan.FromSeconds(1) },
            Host.Calendar, Host.DataFolder);
        Host.Load("remote-config", () =>
        {
            Initializer = new GameObject(nameof(FirebaseInitializer)).AddComponent<FirebaseInitializer>();
            Initializer.app = app ?? new DesktopAnalyticsApp();
            Initializer._isLog = true;
            Controller = new GameObject(nameof(FirebaseRemoteConfigController)).AddComponent<FirebaseRemoteConfigController>();
            Controller.service = Service;
            Controller.initializer = Initializer;
            Controller._isLog = true;
        });
    }

    public HeadlessHost Host { get; }

    public string SourceFile { get; }

    public DesktopRemoteConfigService Service { get; }

    /// <summary>
    /// Set inside the Load callback, hence private set and null! until then.
    /// </summary>
    public FirebaseInitializer Initializer { get; private set; } = null!;

    public FirebaseRemoteConfigController Controller { get; private set; } = null!;

    /// <summary>Steps frames, with real time for the SDK's worker, until the fetch has ended and the main thread has seen it.</summary>
    public void StepUntilFetchEnded()
    {
        // Measured in real time, because the host's calendar moves with the frames and not with
        // the worker.
        var deadline = DateTimeOffset.UtcNow.AddSeconds(20);
        while (!Controller.isFetchEnded)
        {
            Assert.True(DateTimeOffset.UtcNow < deadline, "The fetch never ended.");
            Host.Step();
            Thread.Sleep(1);
        }
        Host.StepFrames(2);
    }

    /// <summary>
    /// Disposes a host that was passed in as well, so its owner must be done with it.
    /// </summary>
    public void Dispose() => Host.Dispose();
}
