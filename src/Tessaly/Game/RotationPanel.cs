/*
 * Mirrors a TetrimoSpawner's rotation mode and charge count on screen, and turns button presses
 * into calls on it. The main panel starts hidden; OnStart subscribes to the spawner's two events,
 * pushes a first state through the same handlers, and registers OnRemoteReady with the remote
 * config controller, which later decides whether the main panel shows. With no live spawner at
 * start, none of that happens and this class leaves the panel hidden. OnDestroy undoes the
 * subscriptions.
 */
using System.Globalization;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.UI;
using Tessaly.RemoteConfig;

namespace Tessaly.Game;

/// <summary>
/// The rotation power-up's part of the in-game screen: the rotation button with the charge count, the
/// video sign and reward label while no charges are left, and the panel shown while rotation mode is on.
/// </summary>
public sealed class RotationPanel : Component
{
    public Text[] _textCount = [];
    public GameObject[] _txtTextOnlyRotataeAvailable = [];
    public GameObject[] _imgVideo = [];
    public GameObject _panelRotate = null!;
    public GameObject _panelGame = null!;
    public GameObject _mainPanel = null!;
    public Text? _textAds;
    public string msgGetByAds = "Get %count%X";

    /// <summary>
    /// The spawner whose events are hooked, kept so that OnDestroy unhooks the same object even if
    /// TetrimoSpawner.instance has changed.
    /// </summary>
    private TetrimoSpawner? _spawner;
    private int _shownCount = int.MinValue;

    protected override void OnCreate() => _mainPanel.SetActive(false);

    protected override void OnStart()
    {
        var spawner = TetrimoSpawner.instance;
        if (!EngineObject.Exists(spawner))
            return;
        _spawner = spawner;
        spawner.onRotateModeChanged += OnRotationMode;
        spawner.onRotationCountChanged += OnRotCounter;
        OnRotationMode(false);
        OnRotCounter(spawner.RotationsAvailable);
        FirebaseRemoteConfigController.instance?.ExecuteWhenInited(OnRemoteReady);
    }

    protected override void OnDestroy()
    {
        if (_spawner is not null)
        {
            _spawner.onRotateModeChanged -= OnRotationMode;
            _spawner.onRotationCountChanged -= OnRotCounter;
        }
        _spawner = null;
    }

    public void OnRotationMode(bool isRot)
    {
        _panelRotate.SetActive(isRot);
        _panelGame.SetActive(!isRot);
    }

    public void OnRotCounter(int rot)
    {
        // A repeated count skips only the label text; the objects below are still switched on each
        // call.
        if (rot != _shownCount)
        {
            _shownCount = rot;
            var text = rot.ToString(CultureInfo.InvariantCulture);
            foreach (var label in _textCount)
                label.Content = text;
        }
        // With 3 charges these show and the video signs hide, 0 does the reverse, and a negative
        // count would hide both.
        foreach (var obj in _txtTextOnlyRotataeAvailable)
            obj.SetActive(rot > 0);
        foreach (var obj in _imgVideo)
            obj.SetActive(rot == 0);
    }

    /// <summary>The rotation button: rotation mode off, or on while charges are left, or (on a video button) a video for more.</summary>
    public void OnClick(bool isAutoVideo)
    {
        var spawner = Spawner;
        if (spawner is null)
            return;
        // Tested before the charges, so the mode can be left even when none remain.
        if (spawner.IsRotataingMode)
        {
            spawner.SwitchRotateMode();
            return;
        }
        if (spawner.RotationsAvailable > 0)
        {
            spawner.SwitchRotateMode();
            return;
        }
        if (!isAutoVideo)
            return;
        // Comparing with true makes a missing ad provider count as not ready.
        if (TetrimoSpawner.RewardedVideoAds?.RewardedVideoLoaded(string.Empty) == true)
            spawner.WatchAdsForRotations(true);
        else
            Log.Debug("No rotatations available and ads not ready!");
    }

    public void OnClickAds() => Spawner?.WatchAdsForRotations(false);

    /// <summary>
    /// Falls back to the current instance when the hooked spawner is gone; null when neither
    /// exists, which callers must handle.
    /// </summary>
    private TetrimoSpawner? Spawner => EngineObject.Exists(_spawner) ? _spawner : EngineObject.Exists(TetrimoSpawner.instance) ? TetrimoSpawner.instance : null;

    private void OnRemoteReady()
    {
        var spawner = Spawner;
        // OnDestroy does not withdraw this callback, so it may arrive after the panel is gone.
        if (!IsAlive || spawner is null)
            return;
        var perAds = spawner.RotationCountPerAds;
        // Either source of charges is enough: 0 per video with 3 to start shows the panel, 0 and 0
        // hides it.
        _mainPanel.SetActive(perAds > 0 || spawner.RotationCountStarting > 0);
        if (_textAds is not null)
            _textAds.Content = msgGetByAds.Replace("%count%", perAds.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}
