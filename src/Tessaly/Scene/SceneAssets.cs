using Tessaly.Engine.Audio;
using Tessaly.Game;
using Tessaly.Tutorial;

namespace Tessaly.Scene;

/// <summary>
/// The designer's data the game scene is built from (the piece catalogue, the shop's skins, the
/// tutorials, the sounds), read from the assets once per run and kept here, in the run's services, so
/// that a new game builds its scene without reading (or warning about) a file again. <see cref="Prepare"/> reads
/// the skins, tutorials and sounds ahead of the first build, on a worker while the splash shows, and
/// <see cref="TetrimoCatalogue.ReadShapes"/> the pieces; whatever is not read yet is read at first use.
/// </summary>
public sealed class SceneAssets
{
    private readonly Lazy<IReadOnlyList<BlockSkin>> _skins = new(BlockSkinCatalogue.LoadAll, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly Lazy<IReadOnlyList<(string Name, TutorialFile Data)>> _tutorials = new(TutorialBuilder.ReadAll, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly Lazy<IReadOnlyDictionary<string, AudioClip>> _sounds = new(GameWorldBuilder.ReadSounds, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The run's piece catalogue: its shapes and the templates built from them, kept across scene loads.</summary>
    public TetrimoCatalogue Pieces { get; } = new();

    /// <summary>The shop's skins, in the shop's order.</summary>
    public IReadOnlyList<BlockSkin> Skins => _skins.Value;

    /// <summary>The tutorial files that can be played on the board, in file-name order; each scene prepares its own settings from them.</summary>
    internal IReadOnlyList<(string Name, TutorialFile Data)> Tutorials => _tutorials.Value;

    /// <summary>The sound effects and the music by name (a clip is a file's name and length, shared by every scene that plays it).</summary>
    public IReadOnlyDictionary<string, AudioClip> Sounds => _sounds.Value;

    /// <summary>Reads everything not read yet; safe to call from any thread.</summary>
    public void Prepare()
    {
        _ = Skins;
        _ = Tutorials;
        _ = Sounds;
    }
}
