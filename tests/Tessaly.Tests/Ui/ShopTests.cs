/*
 * Plays the shop through the whole game scene: opening and leaving it, buying and choosing items,
 * swiping the row, resizing the window and drawing with the chosen skin. ShopScene builds the game
 * in a headless host, and its OpenShop, Select and Swipe drive the pointer while the tests read
 * the live singletons and the stored preferences. Select leaves the named item settled in the
 * middle, and the shop's buttons then act on that item. Tests about restarts and resumed games
 * pass in a preference store, which is the only thing carried from one scene to the next.
 */
using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Storage;
using Tessaly.Engine.UI;
using Tessaly.Game;
using Tessaly.Scene;
using Tessaly.Tests.Game;
using Tessaly.Ui;

namespace Tessaly.Tests.Ui;

public sealed class ShopTests
{
    [Fact]
    public void The_shop_opens_from_the_menu_and_the_game_over_screen_and_leaves_for_the_menu()
    {
        using var scene = new ShopScene();
        scene.OpenShop();
        Assert.True(ShopScene.Shop.IsOpen);
        Assert.True(ShopCamera.instance!.currentCamera.IsActiveAndEnabled);
        Assert.False(MainMenuGUI.instance!.GameObject.ActiveSelf);

        scene.Host.Click("ShopBackButton");
        Assert.False(ShopScene.Shop.IsOpen);
        Assert.False(ShopCamera.instance.currentCamera.IsActiveAndEnabled);
        Assert.True(MainMenuGUI.instance.GameObject.ActiveSelf);

        // The second way in needs a finished game, so one is started and then ended through the
        // game-over routine.
        scene.Host.Click("MenuPlayButton");
        scene.Host.StepSeconds(0.6f);
        scene.EndGame();
        scene.Host.Click("GameOverShopButton");
        Assert.True(ShopScene.Shop.IsOpen);
        Assert.False(ShopScene.Gui.gameOverGUI.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_unlock_is_refused_without_enough_points_and_a_purchase_is_stored_once()
    {
        using var scene = new ShopScene();
        scene.OpenShop();
        scene.Select("Bubbles");
        var bubbles = ShopScene.Item("Bubbles");
        Assert.False(bubbles.unlocked);
        Assert.True(GameObject.Find("ShopUnlockButton")!.ActiveSelf);
        // Find may give null for a hidden button, so a missing object and an inactive one both
        // count as not shown.
        Assert.False(GameObject.Find("ShopPlayButton")?.ActiveSelf ?? false);

        // One point short of the price is the closest case that must be refused, and the refusal
        // must leave both points and store untouched.
        ShopScene.Score.increaseSpecialPoints(bubbles.price - 1);
        scene.Host.Click("ShopUnlockButton");
        Assert.False(bubbles.unlocked);
        Assert.Equal(bubbles.price - 1, ShopScene.Score.specialPoints);
        Assert.Equal(string.Empty, Prefs.GetString("BOUGHTITEMS"));

        // The single missing point brings the balance to exactly the price, which is enough and
        // leaves 0.
        ShopScene.Score.increaseSpecialPoints(1);
        scene.Host.Click("ShopUnlockButton");
        Assert.True(bubbles.unlocked);
        Assert.Equal(0, ShopScene.Score.specialPoints);
        Assert.Equal(0, Prefs.GetInt("SPECIALPOINTS"));
        // Each bought name is followed by a comma, so a purchase stored twice would read
        // "Bubbles,Bubbles,".
        Assert.Equal("Bubbles,", Prefs.GetString("BOUGHTITEMS"));
        // Bought: the price and the unlock button give way to the use button.
        Assert.False(GameObject.Find("ShopUnlockButton")?.ActiveSelf ?? false);
        Assert.True(GameObject.Find("ShopPlayButton")!.ActiveSelf);
        Assert.False(ShopScene.Gui.shopGUI!.selectedItemPriceText.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_item_in_use_is_marked_and_offers_play_while_another_unlocked_item_offers_use()
    {
        using var scene = new ShopScene();
        scene.OpenShop();
        // Mark and label are read together because they must change together: the item in use is
        // marked and says PLAY, another unlocked one is unmarked and says USE.
        var gui = ShopScene.Gui.shopGUI!;
        (bool Mark, string Label) State() => (gui.inUseMark!.ActiveSelf, gui.playButtonText!.Content);

        scene.Select("Classic");
        Assert.Equal((true, "PLAY"), State());
        scene.Select("Pebble");
        Assert.True(ShopScene.Item("Pebble").unlocked);
        Assert.Equal((false, "USE"), State());

        scene.Host.Click("ShopPlayButton");
        // Choosing an item returns to the main menu, so the shop has to be opened again before the
        // marks can be compared.
        scene.Host.Click("MenuShopButton");
        scene.Select("Pebble");
        Assert.Equal((true, "PLAY"), State());
        scene.Select("Classic");
        Assert.Equal((false, "USE"), State());
    }

    [Fact]
    public void A_fast_swipe_coasts_after_the_release_then_snaps_the_nearest_item_to_the_middle_three_times_larger()
    {
        using var scene = new ShopScene();
        scene.OpenShop();
        var first = ShopScene.Shop.shopItems[0];
        Assert.Equal(first.originalScale * 3f, first.Transform.LocalScale);

        // 30 pixels a frame: the row keeps moving after the release while the speed decays by 3 a frame.
        scene.Swipe(-60f, frames: 2);
        var container = ShopItemContainer.instance!.Transform;
        var afterRelease = container.Position.X;
        // Negative power moves the row to the left, the direction of the swipe.
        Assert.True(ShopScene.Scroll.scrollPower < 0f);
        scene.Host.Step();
        Assert.True(container.Position.X < afterRelease, "The row did not coast after the release.");
        // Leaves time for both the coasting and the snap to finish; power must then be exactly 0.
        scene.Host.StepFrames(120);

        Assert.Equal(0f, ShopScene.Scroll.scrollPower);
        var selected = ShopScene.Shop.selectedItem!;
        Assert.NotEqual(first, selected);
        Assert.Equal(ShopScene.Shop.centerScreen.X, selected.Transform.Position.X, 0.01f);
        Assert.Equal(selected.originalScale * 3f, selected.Transform.LocalScale);
        // The item that left the middle must shrink back, or two items would stay enlarged.
        Assert.Equal(first.originalScale, first.Transform.LocalScale);
    }

    [Fact]
    public void Opened_after_frames_of_play_the_row_centres_its_item_in_the_first_frame()
    {
        // Closed, the row's step is passed over while the game plays; opening the shop wakes it.
        using var scene = new ShopScene();
        scene.Host.Click("MenuPlayButton");
        scene.Host.StepSeconds(0.6f);
        var first = ShopScene.Shop.shopItems[0];
        // Puts the item at its plain size so that any step of the row would show by enlarging it
        // again.
        first.Transform.LocalScale = first.originalScale;
        scene.Host.StepFrames(3);
        Assert.Equal(first.originalScale, first.Transform.LocalScale);

        // Opened by a direct call, so exactly one frame lies between the opening and the check.
        ShopScene.Shop.Activate();
        scene.Host.Step();
        Assert.Equal(first.originalScale * 3f, first.Transform.LocalScale);
    }

    [Fact]
    public void The_row_does_not_coast_past_its_first_item()
    {
        using var scene = new ShopScene();
        scene.OpenShop();
        // Swiping right at the first item pulls the row beyond its end, at 45 pixels a frame, and
        // it must come back to that item.
        scene.Swipe(90f, frames: 2);
        scene.Host.StepFrames(120);
        var first = ShopScene.Shop.shopItems[0];
        Assert.Equal(first, ShopScene.Shop.selectedItem);
        Assert.Equal(ShopScene.Shop.centerScreen.X, first.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void The_top_bar_and_the_open_shop_follow_a_resize_in_its_frame_after_idle_frames()
    {
        using var scene = new ShopScene();
        scene.Host.Click("MenuPlayButton");
        scene.Host.StepSeconds(0.6f);
        var bar = GameObject.FindObjectsOfTypeAll<WidthLimit>().Single(w => w.GameObject.Name == "TopBar").GetComponent<RectTransform>()!;
        Assert.True(bar.GameObject.ActiveInHierarchy);
        foreach (var (width, height) in new[] { (1800, 700), (360, 900), (540, 960) })
        {
            // Idle frames first, so the resize has to wake a layout that had nothing left to do.
            scene.Host.StepFrames(10);
            Screen.SetSize(width, height);
            scene.Host.Step();
            // The bar fills its parent up to 1080 units: a parent 800 wide gives 800, one 1500
            // wide gives 1080.
            Assert.Equal(MathF.Min(1080f, bar.ParentSize().X), bar.Size.X, 0.01f);
        }

        scene.EndGame();
        scene.Host.Click("GameOverShopButton");
        var camera = ShopCamera.instance!;
        foreach (var (width, height) in new[] { (300, 900), (1800, 700), (540, 960) })
        {
            scene.Host.StepFrames(10);
            Screen.SetSize(width, height);
            scene.Host.Step();
            // An orthographic camera shows 2 * size * aspect units across, so the second term is
            // the size that just fits minVisibleWidth. At an aspect of 1/3 that is 1.5 times
            // minVisibleWidth; in a wide window the term shrinks and the base size takes over.
            var expected = MathF.Max(camera.baseOrthographicSize, camera.minVisibleWidth / (2f * camera.currentCamera.Aspect));
            Assert.Equal(expected, camera.currentCamera.OrthographicSize, 0.001f);
        }
    }

    [Fact]
    public void The_chosen_skin_draws_the_board_and_the_pieces_and_survives_a_restart()
    {
        // Shared by both scenes; the first is disposed before the second opens, as in a real
        // restart.
        var store = new MemoryPreferenceBackend();
        BlockSkin neon;
        using (var scene = new ShopScene(store))
        {
            // The points must cover Neon's price, or the unlock is refused and the next click
            // finds no use button.
            ShopScene.Score.increaseSpecialPoints(100);
            scene.OpenShop();
            scene.Select("Neon");
            scene.Host.Click("ShopUnlockButton");
            scene.Host.Click("ShopPlayButton");
            Assert.True(MainMenuGUI.instance!.GameObject.ActiveSelf);
            neon = ShopScene.Item("Neon").skin;
            Assert.Equal("Neon", Prefs.GetString("SHOPITEMTOUSE"));

            scene.Host.Click("MenuPlayButton");
            scene.Host.StepSeconds(0.6f);
            AssertDrawnWith(neon);
            // A placed piece leaves blocks of the skin on the board.
            GameWorld.SetBoard("........", "........", "........", "........", "........", "........", "........", "........");
            var piece = TetrimoSpawner.instance!.spawnedTetrimos[0]!;
            var colour = piece.GetComponentInChildren<Engine.Rendering.SpriteRenderer>()!.Color;
            // A palette may hold several colours and the piece takes one of them, so only
            // membership is checked.
            Assert.Contains(colour, neon.Palette);
        }

        using (var restarted = new ShopScene(store))
        {
            Assert.Equal("Neon", ShopScene.Shop.shopItemToUse!.GameObject.Name);
            Assert.True(ShopScene.Item("Neon").unlocked);
            // The game in progress comes back, drawn with the chosen skin.
            restarted.Host.StepFrames(5);
            // No play button was pressed after the restart, so the game state can only come from
            // the saved game.
            Assert.Equal(VarnokGameManager.GameState.game, VarnokGameManager.instance!.gameState);
            Assert.Equal("Neon", ShopScene.Item("Neon").skin.Name);
            AssertDrawnWith(ShopScene.Item("Neon").skin);
        }
    }

    [Fact]
    public void A_resumed_board_takes_the_chosen_skins_colours()
    {
        // Writes the store as an earlier run would have left it: Gold bought and in use, and a
        // saved game whose first 8 of 64 cells, the first row, are filled with a stored colour.
        var store = GameWorld.Stored(("SHOPITEMTOUSE", "Gold"), ("BOUGHTITEMS", "Gold,"),
            ("LOAD_GAME_STATE", 1), ("LAST_GRID_STATE", string.Join(',', Enumerable.Range(0, 64).Select(i => i < 8 ? "1" : "0"))),
            ("LAST_GRID_COLORS", string.Join(',', Enumerable.Range(0, 64).Select(i => i < 8 ? "#EE7F73" : string.Empty))));
        using var scene = new ShopScene(store);
        scene.Host.StepFrames(5);
        var gold = ShopScene.Item("Gold").skin;
        var cell = Grid.instance!.gridPieces[0];
        Assert.True(cell.isFilled);
        Assert.Same(gold.Block, cell.graphicWhenFilled!.Sprite);
        // Alpha is set to 1 before comparing, so a cell's transparency does not count as a
        // different colour.
        Assert.Contains(cell.graphicWhenFilled.Color.WithAlpha(1f), gold.Palette);
    }

    /// <summary>
    /// Call it while every slot still holds its piece, since an empty slot fails the check. The
    /// board's cells are checked whether filled or not, because each one must already carry the
    /// skin's sprite for when it is filled.
    /// </summary>
    private static void AssertDrawnWith(BlockSkin skin)
    {
        foreach (var piece in TetrimoSpawner.instance!.spawnedTetrimos)
        {
            Assert.NotNull(piece);
            foreach (var block in piece.GetComponentsInChildren<Engine.Rendering.SpriteRenderer>())
                Assert.True(ReferenceEquals(skin.Block, block.Sprite), $"{piece.Name}/{block.Name} is drawn with {block.Sprite}, not {skin.Block}");
        }
        foreach (var cell in Grid.instance!.gridPieces)
            Assert.Same(skin.Block, cell.graphicWhenFilled!.Sprite);
    }
}
