using System.Numerics;
using Tessaly.Engine.Audio;
using Tessaly.Engine.Core;
using Tessaly.Engine.Physics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;
using Tessaly.Game;
using Tessaly.Platform;

namespace Tessaly.Scene;

/// <summary>Builds the camera, the board, the slots and the game's managers.</summary>
public static class GameWorldBuilder
{
    /// <summary>The slots' places below the board.</summary>
    public static readonly Vector3[] SlotPositions = [new(-3.1f, -5.3f, 0f), new(0f, -5.3f, 0f), new(3.1f, -5.3f, 0f)];

    /// <summary>A slot's square: wide enough for the longest piece at slot scale.</summary>
    public const float SlotSize = 2.9f;

    /// <summary>Waiting pieces are drawn at this share of their size on the board.</summary>
    public const float SlotScale = 0.55f;

    /// <summary>The sound effects, in the sound keeper's order.</summary>
    public static readonly string[] SoundFiles = ["button", "gameover", "gamestart", "spawn", "line", "place", "highscore"];

    /// <summary>Builds the world and answers its game manager.</summary>
    public static VarnokGameManager Build(GameServices services)
    {
        var camera = BoardBuilder.BuildCamera();
        BuildHandCamera(camera);
        BoardBuilder.BuildBoard(cellsAnswerPointer: false);
        BuildSpawner(services);
        new GameObject("InputHandler").AddComponent<InputHandler>();
        new GameObject("LandingPreview").AddComponent<LandingPreview>();
        new GameObject("ScoreHandler").AddComponent<ScoreHandler>();
        BuildSounds(services.Assets.Sounds);
        BuildMusic(services.Assets.Sounds);
        return new GameObject("GameManager").AddComponent<VarnokGameManager>();
    }

    /// <summary>
    /// The piece in the hand is drawn by a camera of its own, with the same view, placed among the
    /// screens right above the HUD: it passes over the score and the HUD buttons but stays under every
    /// screen and dialog that opens over the game.
    /// </summary>
    private static void BuildHandCamera(Camera main)
    {
        main.MaxSortingOrder = GameArt.SortDragged - 1;
        var obj = new GameObject("Hand Camera");
        obj.Transform.Position = main.Transform.Position;
        var hand = obj.AddComponent<Camera>();
        hand.Depth = main.Depth + 1;
        hand.MinSortingOrder = GameArt.SortDragged;
        hand.DrawAfterCanvasOrder = GameUiBuilder.HudOrder;
        obj.AddComponent<WorldCameraFitter>();
    }

    private static void BuildSpawner(GameServices services)
    {
        var obj = new GameObject("TetrimoSpawner");
        var shades = new SpriteRenderer[SlotPositions.Length];
        for (var i = 0; i < SlotPositions.Length; i++)
        {
            var slot = new GameObject("SpawnPoint" + i, obj.Transform);
            slot.Transform.Position = SlotPositions[i];
            var back = slot.AddComponent<SpriteRenderer>();
            back.Sprite = GameArt.SlotBack;
            back.Color = GameArt.SlotPlate;
            back.Size = new Vector2(SlotSize, SlotSize);
            back.SortingOrder = GameArt.SortSlot;
            slot.AddComponent<BoxCollider2D>().Size = new Vector2(SlotSize, SlotSize);
            slot.AddComponent<TetrimoSpawnPoint>();
            var shade = new GameObject("Shade", slot.Transform).AddComponent<SpriteRenderer>();
            shade.Sprite = GameArt.SlotBack;
            shade.Color = GameArt.SlotShade;
            shade.Size = new Vector2(SlotSize, SlotSize);
            shade.SortingOrder = GameArt.SortSlotShade;
            shade.Enabled = false;
            shades[i] = shade;
        }
        var spawner = obj.AddComponent<TetrimoSpawner>();
        spawner.scaleFactorOnSpawnPoint = SlotScale;
        spawner.random = services.Random;
        spawner.catalogue = services.Assets.Pieces;
        spawner.keptBodies = services.PieceBodies;
        new GameObject("UnfitPieceShade").AddComponent<UnfitPieceShade>().shades = shades;
    }

    /// <summary>The sound files' headers read, for <see cref="SceneAssets.Sounds"/>: the effects by their names, and "music".</summary>
    internal static IReadOnlyDictionary<string, AudioClip> ReadSounds()
    {
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var name in SoundFiles)
            clips[name] = AudioClip.FromWav(name, SoundPath(name));
        clips[MusicFile] = AudioClip.FromWav(MusicFile, SoundPath(MusicFile));
        return clips;
    }

    private const string MusicFile = "music";

    private static void BuildSounds(IReadOnlyDictionary<string, AudioClip> sounds)
    {
        var obj = new GameObject("SoundsManager");
        var manager = obj.AddComponent<SoundsManager>();
        var baseSource = GameObject.CreateTemplate("BaseAudioSource").AddComponent<AudioSource>();
        baseSource.Volume = 0.8f;
        manager.baseSource = baseSource;
        var clips = new AudioClip?[SoundFiles.Length];
        for (var i = 0; i < clips.Length; i++)
            clips[i] = sounds[SoundFiles[i]];
        manager.gameSounds = clips;
    }

    private static void BuildMusic(IReadOnlyDictionary<string, AudioClip> sounds)
    {
        var obj = new GameObject("BackgroundMusic");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = sounds[MusicFile];
        source.Loop = true;
        source.Volume = 0.35f;
        obj.AddComponent<BackgroundMusic>().audio = source;
    }

    private static string SoundPath(string name) => Path.Combine(Application.AssetsPath, "sounds", name + ".wav");
}
