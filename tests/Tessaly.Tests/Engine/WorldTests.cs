/*
 * Checks what the engine's static entry points give within one world and what they start from in
 * the next. The first two tests cover searches by component type, including inactive objects and
 * templates. The other two fill a world with state, begin a new one through a second HeadlessHost
 * or Engine.Reset, and then expect defaults, silent listeners and a closed preference store.
 */
using System.Numerics;
using Tessaly.Engine;
using Tessaly.Engine.Audio;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Physics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Storage;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;

namespace Tessaly.Tests.EngineLayer;

/// <summary>What one world holds and what a new one starts from.</summary>
public sealed class WorldTests
{
    public sealed class SealedMark : Component
    {
    }

    [Fact]
    public void Finding_a_sealed_type_finds_it_on_inactive_objects_templates_and_copies_and_never_in_a_world_that_had_none()
    {
        using (var first = new HeadlessHost())
        {
            // Both searches are made while no such component exists, so an empty answer that was
            // remembered would fail the count of 2 further down.
            Assert.Empty(GameObject.FindObjectsOfTypeAll<SealedMark>());
            Assert.Null(GameObject.FindFirstObjectOfType<SealedMark>(includeInactive: true));

            var template = GameObject.CreateTemplate("template");
            new GameObject("inside", template.Transform).AddComponent<SealedMark>();
            var hidden = new GameObject("hidden");
            // Switched off before the component is added, so the mark joins an object that is
            // already inactive.
            hidden.SetActive(false);
            hidden.AddComponent<SealedMark>();
            // One mark sits inside the template and one on the inactive object.
            Assert.Equal(2, GameObject.FindObjectsOfTypeAll<SealedMark>().Count);
            Assert.NotNull(GameObject.FindFirstObjectOfType<SealedMark>(includeInactive: true));

            var copy = GameObject.Instantiate(template);
            first.StepFrames(1);
            Assert.Equal(3, GameObject.FindObjectsOfTypeAll<SealedMark>().Count);
            // The copy brings the third mark. It sits on the copied child, so the child's parent
            // is what must equal the copy.
            Assert.Contains(GameObject.FindObjectsOfTypeAll<SealedMark>(), m => m.GameObject.Transform.Parent?.GameObject == copy);
        }

        // The first host is disposed by the end of its block, so its three marks must not be found
        // from here on.
        using var second = new HeadlessHost();
        Assert.Empty(GameObject.FindObjectsOfTypeAll<SealedMark>());
        new GameObject("again").AddComponent<SealedMark>();
        Assert.Single(GameObject.FindObjectsOfTypeAll<SealedMark>());
    }

    [Fact]
    public void Finding_two_types_in_one_walk_gives_each_what_its_own_walk_gives_in_the_same_order()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("template");
        new GameObject("template child", template.Transform).AddComponent<Canvas>();
        var first = new GameObject("first");
        first.AddComponent<Canvas>();
        var hidden = new GameObject("hidden", first.Transform);
        hidden.SetActive(false);
        hidden.AddComponent<Camera>();
        hidden.AddComponent<Canvas>();
        var second = new GameObject("second");
        second.AddComponent<Camera>();
        var gone = second.AddComponent<Canvas>();
        new GameObject("last", second.Transform).AddComponent<Canvas>();
        // The step after this lets the removal take effect before the searches, which is why
        // "second" is missing from the expected canvas names.
        GameObject.Destroy(gone);
        host.StepFrames(1);

        var cameras = new List<Camera>();
        var canvases = new List<Canvas>();
        GameObject.FindObjectsOfTypeAll(cameras, canvases);

        Assert.Equal(GameObject.FindObjectsOfTypeAll<Camera>(), cameras);
        Assert.Equal(GameObject.FindObjectsOfTypeAll<Canvas>(), canvases);
        // Children follow their parent and the roots keep their order, while the template's child
        // comes last although it was created first.
        Assert.Equal(["first", "hidden", "last", "template child"], canvases.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void A_new_world_keeps_nothing_of_the_one_before()
    {
        // Counts both listeners in one number: a resize adds 1 and a scene load adds 100, so the
        // final value tells which of them ran.
        var resized = 0;
        using (var first = new HeadlessHost(width: 300, height: 400))
        {
            first.Load("first", () =>
            {
                var obj = new GameObject("everything");
                obj.AddComponent<Camera>();
                obj.AddComponent<SpriteRenderer>();
                obj.AddComponent<BoxCollider2D>().Size = new Vector2(100f, 100f);
                obj.AddComponent<Canvas>();
                obj.AddComponent<RectTransform>();
                obj.AddComponent<Image>().RaycastTarget = true;
            });
            // The middle of the 300 by 400 screen, where the image that takes raycasts lies, so
            // the press counts as started over the UI.
            first.PressAt(new Vector2(150f, 200f));
            first.StepFrames(3);
            // Attached before SetSize, so the change to 320 by 480 brings the counter to 1.
            Screen.Resized += () => resized++;
            Screen.SetSize(320, 480);
            GameTime.TimeScale = 0f;
            GameTime.TargetFrameRate = 30;
            AudioSettings.MasterVolume = 0.2f;
            Application.ProductName = "Other";
            Application.Quit();
            // Attached after the first world's scene has loaded, so only a load in the second
            // world could still add 100.
            SceneManager.SceneLoaded += _ => resized += 100;
            // These two checks prove that the first world really held a UI press and a collider;
            // without them the later empty results would show little.
            Assert.True(UiInput.PressStartedOverUi);
            Assert.NotNull(Physics2D.OverlapPoint(Vector2.Zero));
        }

        using var second = new HeadlessHost();
        Assert.Empty(Engine.Engine.RootObjects);
        Assert.Null(Camera.Main);
        Assert.Empty(SpriteRenderer.All);
        Assert.Empty(Canvas.All);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.False(UiInput.PressStartedOverUi);
        Assert.Null(UiInput.PressedObject);
        Assert.False(Input.PointerHeld);
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
        Assert.Equal((0, 0f, 1f, 60), (GameTime.FrameCount, GameTime.Time, GameTime.TimeScale, GameTime.TargetFrameRate));
        Assert.Equal(1f, AudioSettings.MasterVolume);
        Assert.Equal(("Tessaly", false), (Application.ProductName, Application.IsQuitting));
        Assert.False(SceneManager.IsRegistered("first"));
        Assert.Equal(string.Empty, SceneManager.ActiveSceneName);
        Assert.Same(second.Calendar, Clock.Provider);

        // Raises a resize and a scene load in the second world, to show that the first world's
        // listeners no longer hear them.
        Screen.SetSize(100, 100);
        second.Load("second", () => { });
        Assert.Equal(1, resized); // only the first world's change reached the first world's listener
    }

    [Fact]
    public void The_preference_store_is_the_worlds_and_a_new_world_first_writes_and_closes_the_old_one()
    {
        var backend = new RecordingBackend();
        // Starts from a fresh world, since this test uses no host and the store is reached through
        // statics.
        Engine.Engine.Reset();
        Prefs.Open(backend);
        Prefs.SetInt("HIGHSCORE", 120);
        Prefs.SaveProblemShown = true;

        // Nothing has saved the score explicitly, so the reset itself must hand the pending change
        // to the backend before disposing of it.
        Engine.Engine.Reset();

        Assert.Equal(["HIGHSCORE"], backend.Written);
        Assert.True(backend.Disposed);
        Assert.False(Prefs.HasKey("HIGHSCORE"));
        Assert.False(Prefs.HasPendingChanges);
        Assert.False(Prefs.SaveProblemShown);
        Assert.IsType<MemoryPreferenceBackend>(Prefs.Backend);
    }

    /// <summary>
    /// Loads nothing and keeps only the keys written, so "HIGHSCORE" in Written can come only from
    /// the SetInt in the test.
    /// </summary>
    private sealed class RecordingBackend : IPreferenceBackend
    {
        public List<string> Written { get; } = [];

        public bool Disposed { get; private set; }

        public IReadOnlyDictionary<string, PreferenceValue> LoadAll() => new Dictionary<string, PreferenceValue>();

        public void Write(IReadOnlyList<PreferenceChange> changes)
        {
            foreach (var change in changes)
                Written.Add(change.Key);
        }

        public void Dispose() => Disposed = true;
    }
}
