/*
 * Pins down what happens to a component's fields when its object is copied. References into the
 * copied tree must lead to the copy's own objects, references outside it must stay, arrays and
 * lists that may need changing are made anew, and the rest is shared. The first test checks this
 * on real copies, the second checks which declared types are read at all, and the last two check
 * the cached reading of a type: from two threads at once, and ahead of the first copy.
 */
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Rendering;

namespace Tessaly.Tests.EngineLayer;

/// <summary>
/// What a copy's fields point to, with the field metadata read ahead (as the warm-up thread does) or at
/// the first copy, and the process-wide cache of that metadata read from two threads at once.
/// </summary>
public sealed class CopyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private interface IMarked;

    private sealed class Marked : Component, IMarked;

    /// <summary>
    /// Neither a component nor a collection, so a copy must hold the very same instance.
    /// </summary>
    private sealed class Shared
    {
    }

    /// <summary>Every kind of field a component may hold, the ones a copy changes and the ones it leaves alone.</summary>
    private abstract class Holder : Component
    {
        public GameObject? child;
        public Transform? childTransform;
        public Marked? ownMarked;
        /// <summary>
        /// Points at an object that is not under the template, so a copy must keep this reference
        /// unchanged.
        /// </summary>
        public GameObject? outside;
        /// <summary>
        /// The declared type says nothing about the value: only the object held at run time shows
        /// that it must be replaced.
        /// </summary>
        public object? childAsObject;
        public IMarked? childAsInterface;
        public GameObject[] children = [];
        public string[] texts = [];
        public List<int> numbers = [];
        public List<GameObject> listed = [];
        public Action? callback;
        public Shared? shared;
        public Color tint;
    }

    /// <summary>
    /// The two cases need a type each because the metadata cache lasts for the whole process: with
    /// one shared type, whichever case ran first would fill the cache for the other.
    /// </summary>
    private sealed class PreparedHolder : Holder;

    private sealed class UnpreparedHolder : Holder;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_points_into_itself_and_shares_what_is_not_an_object(bool prepared)
    {
        Holder original = null!;
        GameObject outside = null!;
        _host.Load("copies", () =>
        {
            outside = new GameObject("outside");
            var template = GameObject.CreateTemplate("template");
            original = prepared ? template.AddComponent<PreparedHolder>() : template.AddComponent<UnpreparedHolder>();
            var child = new GameObject("child", template.Transform);
            var marked = template.AddComponent<Marked>();
            original.child = child;
            original.childTransform = child.Transform;
            original.ownMarked = marked;
            original.outside = outside;
            original.childAsObject = child;
            original.childAsInterface = marked;
            original.children = [child, outside];
            original.texts = ["a", "b"];
            original.numbers = [1, 2];
            original.listed = [child];
            original.callback = () => { };
            original.shared = new Shared();
            original.tint = Color.FromHex("#102030");
        });
        // Must come before Instantiate, which would otherwise be the first to read the type's
        // fields.
        if (prepared)
            GameObject.PrepareCopying(original.GetType());

        var copyObject = GameObject.Instantiate(original.GameObject);
        // The copy's holder is found by its position in the original's list, which relies on a
        // copy keeping its components in the same order.
        var copy = (Holder)copyObject.Components[original.GameObject.Components.IndexOf(original)];
        var copyChild = copyObject.Transform.Children[0].GameObject;
        var copyMarked = copyObject.GetComponent<Marked>();

        Assert.Same(copyChild, copy.child);
        Assert.Same(copyChild.Transform, copy.childTransform);
        Assert.Same(copyMarked, copy.ownMarked);
        Assert.Same(outside, copy.outside);
        Assert.Same(copyChild, copy.childAsObject);
        Assert.Same(copyMarked, copy.childAsInterface);
        // The array is new and is judged element by element: [child, outside] becomes [copyChild,
        // outside].
        Assert.Equal([copyChild, outside], copy.children);
        Assert.NotSame(original.children, copy.children);
        // A string array can hold nothing that a copy changes, so it is shared, while the list of
        // numbers below is duplicated with equal contents.
        Assert.Same(original.texts, copy.texts);
        Assert.Equal([1, 2], copy.numbers);
        Assert.NotSame(original.numbers, copy.numbers);
        Assert.Equal([copyChild], copy.listed);
        Assert.Same(original.callback, copy.callback);
        Assert.Same(original.shared, copy.shared);
        Assert.Equal(original.tint, copy.tint);
        // The original keeps its own references.
        Assert.Same(original.GameObject.Transform.Children[0].GameObject, original.child);
    }

    /// <summary>
    /// The flag is true when a field of the declared type may hold something a copy must replace or
    /// duplicate. That is why object and IMarked count, as either can hold a component, and why
    /// List&lt;int&gt; counts though its elements never change. Random, which is not sealed, is
    /// read too, while the sealed Shared is not.
    /// </summary>
    public static TheoryData<Type, bool> DeclaredTypes => new()
    {
        { typeof(int), false },
        { typeof(Color), false },
        { typeof(string), false },
        { typeof(string[]), false },
        { typeof(int[][]), false },
        { typeof(Action<int>), false },
        { typeof(Shared), false },
        { typeof(GameObject), true },
        { typeof(Transform), true },
        { typeof(Marked), true },
        { typeof(Tessaly.Engine.UI.UiEvent), true },
        { typeof(object), true },
        { typeof(IMarked), true },
        { typeof(Component), true },
        { typeof(GameObject[]), true },
        { typeof(Transform[]), true },
        { typeof(object[]), true },
        { typeof(List<int>), true },
        { typeof(Random), true },
    };

    [Theory]
    [MemberData(nameof(DeclaredTypes))]
    public void Only_fields_that_can_hold_what_a_copy_changes_are_read(Type declared, bool read) =>
        Assert.Equal(read, FieldRemapper.MayNeedRemap(declared));

#pragma warning disable CS0649 // Only the fields' declared types matter here.
    /// <summary>
    /// Used by one test alone, so that its reading is not already cached when the two threads ask.
    /// The int field must be left out of the reading.
    /// </summary>
    private sealed class ReadFromTwoThreads : Component
    {
        public GameObject? first;
        public Transform? second;
        public List<int> third = [];
        public int notRead;
    }

    [Fact]
    public async Task Two_threads_asking_at_once_get_the_same_reading_of_a_type()
    {
        // Lets both callers go only once both have arrived, so the two readings start together. It
        // takes exactly two calls of Ask: one alone would wait for ever.
        using var start = new Barrier(2);
        ComponentTypeInfo Ask()
        {
            start.SignalAndWait();
            return ComponentTypeInfo.Of(typeof(ReadFromTwoThreads));
        }
        // Has to be started before the call below, which blocks this thread until the worker
        // reaches the barrier.
        var other = Task.Run(Ask);
        var here = Ask();

        // The same instance is required, not just equal contents, even if both threads did the
        // reading.
        Assert.Same(here, await other);
        Assert.Same(here.CopiedFields, FieldRemapper.FieldsOf(typeof(ReadFromTwoThreads)));
        // Sorted by name first, so the test does not depend on the order in which the fields are
        // read.
        Assert.Equal(["first", "second", "third"], here.CopiedFields.Select(f => f.Name).Order(StringComparer.Ordinal));
        Assert.False(here.HasUpdate || here.HasLateUpdate);
    }

    private sealed class RefusesToBeMade : Component
    {
        public GameObject? other;

        /// <summary>
        /// Any attempt to create the component while reading ahead would surface as this exception.
        /// </summary>
        public RefusesToBeMade() => throw new InvalidOperationException("made");
    }
#pragma warning restore CS0649

    [Fact]
    public void Reading_ahead_makes_no_component_and_passes_over_what_is_not_one()
    {
        // A component whose constructor throws, an abstract one and a type that is no component:
        // none of the three calls may throw.
        GameObject.PrepareCopying(typeof(RefusesToBeMade));
        GameObject.PrepareCopying(typeof(Holder));
        GameObject.PrepareCopying(typeof(string));

        Assert.Single(FieldRemapper.FieldsOf(typeof(RefusesToBeMade)));
    }
}
