/*
 * Covers the stock of rotation charges and the turning of pieces: how charges are granted, spent,
 * stored and refilled by a video, and how a turned piece rests, fits and is resumed. A turn is
 * made as a player makes it, by tapping the rotate button and then pressing a piece at its place
 * in the world. Pieces turn clockwise, so the first quarter turn is -90. The stock lives in the
 * preferences, and tests that need a second launch hand the same backend to a second scene.
 */
using Tessaly.Engine.Storage;
using Tessaly.Game;
using Tessaly.Kit;

namespace Tessaly.Tests.Engagement;

public sealed class RotationTests
{
    /// <summary>
    /// Reads the backend and not the spawner, so it shows what was really stored. A missing key
    /// gives -1, which differs from a stored 0.
    /// </summary>
    private static int StoredCharges(MemoryPreferenceBackend prefs) => prefs.LoadAll().TryGetValue("___rotCount", out var v) ? v.Int : -1;

    private static string? StoredText(MemoryPreferenceBackend prefs, string key) => prefs.LoadAll().TryGetValue(key, out var v) ? v.String : null;

    [Fact]
    public void The_first_stock_is_granted_once_per_installation_and_shown_on_the_button()
    {
        var prefs = new MemoryPreferenceBackend();
        using (var first = new EngageScene(new() { ["rotations_starting"] = 5 }, preferences: prefs))
        {
            first.StartGame();
            Assert.Equal(5, EngageScene.Spawner.RotationsAvailable);
            Assert.Equal(5, StoredCharges(prefs));
            Assert.Equal("5", EngageScene.TextOf("CountBadge"));
            Assert.True(EngageScene.Active("RotateButton"));
            Assert.True(EngageScene.Active("CountBadge"));
            Assert.False(EngageScene.Active("RotationVideoButton"));
            // Set to a value other than the starting five, so that a second grant at the next
            // launch would show up as 5.
            EngageScene.Spawner.RotationsAvailable = 1;
        }
        // The second launch resumes the game left running.
        using var second = new EngageScene(new() { ["rotations_starting"] = 5 }, preferences: prefs);
        Assert.Equal("1", EngageScene.TextOf("CountBadge"));
        Assert.Equal(1, EngageScene.Spawner.RotationsAvailable);
    }

    /// <summary>
    /// The angle goes to the nearest multiple of 90: -79.7 is 10.3 away from -90, and -100 is 10
    /// away. The two half-way cases go to the lower multiple, 45 to 0 and -135 to -180.
    /// </summary>
    [Theory]
    [InlineData(44.9f, 0f)]
    [InlineData(45f, 0f)] // exactly half way rounds down
    [InlineData(45.1f, 90f)]
    [InlineData(-79.7f, -90f)] // a clockwise-turned piece caught mid-wobble
    [InlineData(-100f, -90f)]
    [InlineData(-135f, -180f)]
    [InlineData(-180f, -180f)]
    public void Rounding_snaps_to_the_nearest_quarter_turn(float angle, float snapped) =>
        Assert.Equal(snapped, Tetrimo.RoundToQuarterTurn(angle));

    [Fact]
    public void Switching_rotation_mode_off_leaves_a_turned_piece_turned()
    {
        using var scene = new EngageScene(new() { ["rotations_starting"] = 3 });
        scene.StartGame();
        var piece = EngageScene.Spawner.spawnedTetrimos[1]!;
        scene.Tap("RotateButton");
        scene.Host.PressAtWorld(piece.Transform.Position);
        // The frame between press and release lets the game see the press before it ends.
        scene.Host.Step();
        scene.Host.Release();
        scene.Host.StepSeconds(0.7f);
        scene.Tap("RotateDoneButton");
        // Compared exactly: leaving the mode must neither turn the piece back nor leave it
        // slightly off the quarter turn.
        Assert.Equal(-90f, piece.Transform.LocalEulerAngles.Z);
    }

    [Fact]
    public void A_damaged_negative_count_reads_as_none_left_and_offers_the_video()
    {
        var prefs = new MemoryPreferenceBackend();
        // The key exists, so the starting stock of 3 is not granted over it, and -5 is read as 0.
        prefs.Write([new PreferenceChange("___rotCount", PreferenceValue.Of(-5))]);
        using var scene = new EngageScene(new() { ["rotations_starting"] = 3, ["rotations_ads_reward"] = -2 }, preferences: prefs);
        scene.StartGame();
        Assert.Equal(0, EngageScene.Spawner.RotationsAvailable);
        Assert.True(EngageScene.Active("RotationVideoButton"));
        // A negative reward from the server grants nothing.
        Assert.Equal(0, EngageScene.Spawner.RotationCountPerAds);
    }

    [Fact]
    public void Switching_the_mode_off_and_on_during_a_turn_leaves_one_wobble_that_stops_on_the_quarter_turn()
    {
        using var scene = new EngageScene(new() { ["rotations_starting"] = 3 });
        scene.StartGame();
        var piece = EngageScene.Spawner.spawnedTetrimos[0]!;
        scene.Tap("RotateButton");
        scene.Host.PressAtWorld(piece.Transform.Position);
        scene.Host.Step();
        scene.Host.Release();
        // Both switches come without a frame between them, right after the press, while the turn
        // is still under way.
        EngageScene.Spawner.SwitchRotateMode();
        EngageScene.Spawner.SwitchRotateMode();
        scene.Host.StepSeconds(1f);
        // While the mode is on, the turned piece keeps wobbling, so it is not exactly at -90 even
        // a second later.
        Assert.NotEqual(-90f, piece.Transform.LocalEulerAngles.Z);
        scene.Tap("RotateDoneButton");
        scene.Host.StepSeconds(0.5f);
        // A second wobble left running would go on moving the piece after the mode ends, and this
        // exact angle would not hold.
        Assert.Equal(-90f, piece.Transform.LocalEulerAngles.Z);
    }

    [Fact]
    public void Both_remote_counts_zero_keep_the_rotation_interface_hidden()
    {
        // Both counts must be zero to hide the panel. With only the starting stock at zero, as in
        // other tests here, the video button can still be used.
        using var scene = new EngageScene(new() { ["rotations_starting"] = 0, ["rotations_ads_reward"] = 0 });
        scene.StartGame();
        Assert.False(EngageScene.Active("RotationPanel"));
    }

    [Fact]
    public void Turning_spends_a_charge_and_the_last_one_ends_rotation_mode_on_an_exact_quarter_turn()
    {
        using var scene = new EngageScene(new() { ["rotations_starting"] = 2 });
        scene.StartGame();
        scene.Tap("RotateButton");
        Assert.True(EngageScene.Spawner.IsRotataingMode);
        var piece = EngageScene.Spawner.spawnedTetrimos[0]!;

        scene.Host.PressAtWorld(piece.Transform.Position);
        scene.Host.Step();
        // A second press during the turn is ignored and costs nothing.
        scene.Host.Release();
        scene.Host.Step();
        // Only two frames after the first press, so the turn is still running. One charge of the
        // two must be left afterwards.
        scene.Host.PressAtWorld(piece.Transform.Position);
        scene.Host.Step();
        scene.Host.Release();
        scene.Host.StepSeconds(0.6f);
        Assert.Equal(1, EngageScene.Spawner.RotationsAvailable);
        Assert.True(EngageScene.Spawner.IsRotataingMode);

        scene.Host.PressAtWorld(piece.Transform.Position);
        scene.Host.Step();
        scene.Host.Release();
        scene.Host.StepSeconds(0.6f);
        Assert.Equal(0, EngageScene.Spawner.RotationsAvailable);
        Assert.False(EngageScene.Spawner.IsRotataingMode);
        // Two paid turns give -180. The ignored press would have made it -270 if it had counted.
        Assert.Equal(-180f, piece.Transform.LocalEulerAngles.Z);
        Assert.True(EngageScene.Active("RotationVideoButton"));
        // No reward is set in the remote values here, so the label shows the default of three.
        Assert.Equal("Get 3X", EngageScene.TextOf("RewardLabel"));
    }

    [Fact]
    public void With_no_charges_and_no_video_the_video_sign_asks_the_player_to_wait()
    {
        using var scene = new EngageScene(new() { ["rotations_starting"] = 0 });
        scene.StartGame();
        scene.Tap("RotateButton");
        Assert.False(EngageScene.Spawner.IsRotataingMode);
        // Tapping the rotate button without charges stays silent when there is no video; the
        // message belongs to the video sign.
        Assert.Null(EngageScene.Dialog);

        scene.Tap("RotationVideoButton");
        Assert.Equal("Ads is loading... Please wait and try again.", EngageScene.Dialog?.Message);
        Assert.Equal(["Ok"], EngageScene.Dialog!.ButtonTexts);
    }

    [Fact]
    public void A_watched_video_adds_the_reward_and_turns_rotation_mode_on()
    {
        using var scene = new EngageScene(new() { ["rotations_starting"] = 0, ["rotations_ads_reward"] = 4 }, withAds: true);
        scene.StartGame();
        // With no charges and a video ready, the rotate button leads to the video. Its reward of 4
        // is added to 0 and the mode opens without another tap.
        scene.Tap("RotateButton");
        Assert.Equal(4, EngageScene.Spawner.RotationsAvailable);
        Assert.True(EngageScene.Spawner.IsRotataingMode);

        // A video that was not watched to its end must add nothing, so the stock stays at 4.
        scene.Ads!.Result = false;
        EngageScene.Spawner.SetRotatingMode(false);
        EngageScene.Spawner.WatchAdsForRotations(false);
        Assert.Equal(4, EngageScene.Spawner.RotationsAvailable);
    }

    [Fact]
    public void A_turned_piece_is_saved_and_resumed_turned_and_fits_as_turned()
    {
        var prefs = new MemoryPreferenceBackend();
        using (var first = new EngageScene(new() { ["rotations_starting"] = 3 }, preferences: prefs))
        {
            first.StartGame();
            // A known deal in place of a drawn one: one lying line in the first slot and the name
            // "null" for each empty slot.
            EngageScene.Spawner.SetSpawnedTetrimosByConfiguration(["Line4H", "null", "null"]);
            first.Host.Step();
            first.Tap("RotateButton");
            var piece = EngageScene.Spawner.spawnedTetrimos[0]!;
            first.Host.PressAtWorld(piece.Transform.Position);
            first.Host.Step();
            first.Host.Release();
            first.Host.StepSeconds(0.6f);
            first.Tap("RotateDoneButton");
            Assert.Equal(-90f, piece.Transform.LocalEulerAngles.Z);
            // Only the first column is free: the line fits standing, as it was turned, not lying.
            var board = new bool[64];
            for (var k = 0; k < 64; k++)
                board[k] = k % 8 != 0;
            Grid.instance!.SetGridByConfiguration(board);
            Assert.False(Grid.instance.IsGameOver());
            // Lying at 0 the line needs four cells side by side, and no row has them. The angle is
            // put back to -90 below, before the state is saved.
            piece.SetRestingAngle(0f);
            Assert.True(Grid.instance.IsGameOver());
            piece.SetRestingAngle(-90f);
            GameStateSerializer.SaveCurrentState(Grid.instance, EngageScene.Spawner, ScoreHandler.instance);
        }
        // One angle for each slot in slot order, with 0 for the empty ones.
        Assert.Equal("-90,0,0", StoredText(prefs, GameStateSerializer.serializedSpawnerRotationsPrefString));

        using var second = new EngageScene(new() { ["rotations_starting"] = 3 }, preferences: prefs);
        // StartGame is not called: the saved game must come back by itself, with the piece and its
        // angle.
        second.Host.StepSeconds(0.5f);
        var resumed = EngageScene.Spawner.spawnedTetrimos[0]!;
        Assert.Equal("Line4H", resumed.GameObject.Name);
        Assert.Equal(-90f, resumed.Transform.LocalEulerAngles.Z);
    }
}
