namespace Tessaly.Desktop.Hosting;

/// <summary>
/// The methods <see cref="StartupWarmup"/> compiles: the framework code over the game's value types that
/// a window run compiles on its main thread after the first frame, while it builds the game scene and
/// plays its first seconds. Each line is "type: method method …"; ".cctor" runs the type's static set-up,
/// and a generic method names its type arguments in brackets after its name.
/// Where the framework shares one body for every reference type, System.String stands for them.
/// The last lines are the game's own steps of the first deal's slide-in (frames 100-112 of a window run):
/// their code is compiled ahead, but the first call still binds it on the main thread unless it was
/// prepared here (the second piece's start 64-79 -> 35-57 us).
/// The remote values' fetch (its async steps, their boxes named after the compiler's state machines)
/// ends on whichever thread its last wait completes on, often the main thread in the frames right
/// after the game scene is built.
/// </summary>
/// <remarks>
/// Made from a run with the warm-up left out, the runtime's JIT events listing what each thread
/// compiled (for example with DOTNET_JitStdOutFile and DOTNET_JitDisasmSummary=1). After a change to the
/// collections the scene build uses, look again; a missing line only costs its first call a compile.
/// A test checks that every line still names real methods.
/// </remarks>
internal static class WarmupMethods
{
    /// <summary>
    /// Compiled first, as soon as the first frame is shown: the steps of the next frame, the first drawn in
    /// part from the kept calls (the splash's bar moved), that the walk before the first frame leaves
    /// untaken: the pictures' stamps compared, and the unchanged parts found and copied.
    /// </summary>
    public static IReadOnlyList<string> NextFrame { get; } =
    [
        "Tessaly.Engine.Rendering.PictureStamp: op_Equality Equals get_World",
        "System.Collections.Generic.EqualityComparer`1[System.Int64]: .cctor get_Default",
        "System.Collections.Generic.GenericEqualityComparer`1[System.Int64]: .ctor Equals",
        "Tessaly.Engine.Rendering.SpriteSceneStamp: get_List get_Sprites",
        "Tessaly.Engine.Core.GameObject: get_PictureChangedAt get_PictureChangedBelowAt get_HostDrawStart get_HostDrawCount get_HostDrawOwn",
        "Tessaly.Desktop.Rendering.SceneRenderer: FindKept",
        "Tessaly.Desktop.Rendering.DrawCalls: Copy Emit",
        "Tessaly.Desktop.Rendering.DrawList: AddRange AddBytes",
    ];

    public static IReadOnlyList<string> Entries { get; } =
    [
        "System.Collections.Generic.EqualityComparer`1[Tessaly.Engine.Rendering.Color]: .cctor get_Default",
        "System.Collections.Generic.GenericEqualityComparer`1[Tessaly.Engine.Rendering.Color]: .ctor IndexOf Equals",
        "System.Collections.Generic.EqualityComparer`1[Tessaly.Engine.Storage.PreferenceKind]: .cctor get_Default",
        "System.Collections.Generic.EnumEqualityComparer`1[Tessaly.Engine.Storage.PreferenceKind]: .ctor Equals",
        "System.Collections.Generic.GenericEqualityComparer`1[System.Single]: .ctor Equals",
        "System.Collections.Generic.Dictionary`2[Tessaly.Engine.Rendering.Color,Tessaly.Engine.Rendering.Color]: .ctor FindValue Initialize Resize TryAdd TryGetValue TryInsert get_Count",
        "System.Collections.Generic.Dictionary`2[System.String,System.Single]: FindValue Initialize Remove Resize TryGetValue TryInsert set_Item",
        "System.Collections.Generic.Dictionary`2[System.String,Tessaly.Engine.Storage.PreferenceValue]: ContainsKey FindValue Remove TryGetValue",
        "System.Collections.Generic.Dictionary`2[System.String,Tessaly.Engine.Storage.PreferenceChange]: Clear FindValue Initialize TryGetValue TryInsert get_Values set_Item",
        "System.Collections.Generic.Dictionary`2+ValueCollection[System.String,Tessaly.Engine.Storage.PreferenceChange]: .ctor GetEnumerator",
        "System.Collections.Generic.Dictionary`2+ValueCollection+Enumerator[System.String,Tessaly.Engine.Storage.PreferenceChange]: .ctor Dispose MoveNext get_Current",
        "System.Collections.Generic.Dictionary`2[Tessaly.Ads.AdUnit+AdUnitType,System.String]: .ctor FindValue TryGetValue",
        "System.Collections.Generic.Dictionary`2[System.String,Tessaly.Platform.AdMediationStandInView+BannerStrip]: .ctor FindValue Initialize TryInsert get_Keys",
        "System.Collections.Generic.Dictionary`2+KeyCollection[System.String,Tessaly.Platform.AdMediationStandInView+BannerStrip]: .ctor GetEnumerator",
        "System.Collections.Generic.Dictionary`2+KeyCollection+Enumerator[System.String,Tessaly.Platform.AdMediationStandInView+BannerStrip]: .ctor Dispose MoveNext",
        "System.Collections.Generic.List`1[Tessaly.Engine.Rendering.Color]: Contains IndexOf ToArray get_Count get_Item",
        "System.Collections.Generic.List`1[System.ValueTuple`3[System.String,Tessaly.Engine.Rendering.Color,System.String]]: GetEnumerator",
        "System.Collections.Generic.List`1+Enumerator[System.ValueTuple`3[System.String,Tessaly.Engine.Rendering.Color,System.String]]: .ctor Dispose MoveNext get_Current",
        "System.Collections.Generic.List`1[Tessaly.Engine.Storage.PreferenceChange]: Add AddWithResize GetEnumerator GetNewCapacity Grow get_Item set_Capacity",
        "System.Collections.Generic.List`1+Enumerator[Tessaly.Engine.Storage.PreferenceChange]: .ctor Dispose MoveNext get_Current",
        "System.Collections.Generic.List`1[Tessaly.Game.KeptPieceBodies+Kept]: Add AddWithResize GetEnumerator GetNewCapacity Grow RemoveAt get_Count get_Item set_Capacity",
        "System.Collections.Generic.List`1+Enumerator[Tessaly.Game.KeptPieceBodies+Kept]: .ctor Dispose MoveNext get_Current",
        "System.Collections.Generic.List`1[Tessaly.Platform.AdMediationStandIn+ScheduledEvent]: Add AddWithResize GetNewCapacity Grow RemoveRange Sort get_Count get_Item set_Capacity",
        "System.Collections.Generic.ArraySortHelper`1[Tessaly.Platform.AdMediationStandIn+ScheduledEvent]: IntroSort IntrospectiveSort Sort",
        "System.Collections.Generic.List`1[System.Single]: .ctor Add Clear get_Item set_Item",
        "System.SZGenericArrayEnumerator`1[System.ValueTuple`2[System.Int32,System.Int32]]: .ctor get_Current",
        "System.SZArrayHelper: GetEnumerator[System.ValueTuple`2[System.Int32,System.Int32]] get_Count[System.ValueTuple`2[System.Int32,System.Int32]] get_Item[System.ValueTuple`2[System.Int32,System.Int32]]",
        "System.Array: Empty[System.Numerics.Vector3] Empty[Tessaly.Engine.Rendering.Color] IndexOf[Tessaly.Engine.Rendering.Color]",
        "System.Array+EmptyArray`1[System.Numerics.Vector3]: .cctor",
        "System.Array+EmptyArray`1[Tessaly.Engine.Rendering.Color]: .cctor",
        "System.Runtime.CompilerServices.RuntimeHelpers: IsBitwiseEquatable[Tessaly.Engine.Rendering.Color]",
        "System.Runtime.InteropServices.MemoryMarshal: GetArrayDataReference[Tessaly.Platform.AdMediationStandIn+ScheduledEvent]",
        "System.Span`1[Tessaly.Platform.AdMediationStandIn+ScheduledEvent]: .ctor",
        "System.Enum: TryParse[Tessaly.Engine.Rendering.IconKind]",
        "System.Buffers.AsciiCharSearchValues`2[System.Buffers.IndexOfAnyAsciiSearcher+Default,System.Buffers.SearchValues+FalseConst]: IndexOfAnyExcept",
        "System.Threading.Tasks.Task`1[Tessaly.Platform.DependencyStatus]: .ctor ContinueWith StartNew InnerInvoke get_Result",
        "System.Threading.Tasks.ContinuationTaskFromResultTask`1[Tessaly.Platform.DependencyStatus]: .ctor InnerInvoke",
        "System.Threading.Tasks.Task: Run[System.ValueTuple`2[System.String,System.String]]",
        "System.Threading.Tasks.Task`1[System.ValueTuple`2[System.String,System.String]]: .ctor InnerInvoke StartNew WaitAsync get_Result",
        "System.Threading.Tasks.Task+CancellationPromise`1[System.ValueTuple`2[System.String,System.String]]: .ctor Cleanup System.Threading.Tasks.ITaskCompletionAction.Invoke",
        "System.Runtime.CompilerServices.AsyncTaskMethodBuilder: Start[[Tessaly.Platform.DesktopRemoteConfigService+<Fetch>d__25,Tessaly]]",
        "System.Runtime.CompilerServices.AsyncTaskMethodBuilder`1[System.ValueTuple`2[System.String,System.String]]: Start[[Tessaly.Platform.DesktopRemoteConfigService+<ReadSource>d__27,Tessaly]]",
        "System.Runtime.CompilerServices.AsyncMethodBuilderCore: Start[[Tessaly.Platform.DesktopRemoteConfigService+<Fetch>d__25,Tessaly]] Start[[Tessaly.Platform.DesktopRemoteConfigService+<ReadSource>d__27,Tessaly]]",
        "System.Runtime.CompilerServices.AsyncTaskMethodBuilder`1+AsyncStateMachineBox`1[[System.ValueTuple`2[System.String,System.String]],[Tessaly.Platform.DesktopRemoteConfigService+<ReadSource>d__27,Tessaly]]: .cctor .ctor ClearStateUponCompletion ExecuteFromThreadPool ExecutionContextCallback MoveNext get_Context",
        "System.Runtime.CompilerServices.AsyncTaskMethodBuilder`1+AsyncStateMachineBox`1[[System.Threading.Tasks.VoidTaskResult],[Tessaly.Platform.DesktopRemoteConfigService+<Fetch>d__25,Tessaly]]: .cctor .ctor ClearStateUponCompletion ExecuteFromThreadPool ExecutionContextCallback MoveNext get_Context",
        "System.Threading.Tasks.Task+CancellationPromise`1+<>c[System.ValueTuple`2[System.String,System.String]]: .cctor .ctor",
        "System.Threading.Tasks.Task: Run[System.Int32]",
        "System.Threading.Tasks.Task`1[System.Int32]: InnerInvoke get_Result",
        "System.Threading.Tasks.ContinuationTaskFromResultTask`1[System.Int32]: InnerInvoke",
        "System.ValueTuple`2[System.Single,System.Boolean]: .ctor",
        "System.ValueTuple`3[System.Int32,System.Int32,Tessaly.Platform.AdViewPosition]: .ctor",
        "System.ValueTuple`3[System.UInt64,System.UInt64,Tessaly.Engine.Rendering.Color]: .ctor",
        "Tessaly.Game.TetrimoSpawner: BeginSlideIn",
        "Tessaly.Game.TetrimoSpawner+SlideInRun: MoveNext",
        "Tessaly.Game.Tetrimo: BeginFlight StepFlight",
        "Tessaly.Engine.Routines.Routine: get_IsDone",
        // The renderer's steps first taken in the frames after the game scene's first walk: its cameras'
        // views compared and a frame drawn again whole.
        "Tessaly.Desktop.Rendering.SceneRenderer+CameraView: op_Equality Equals",
        "System.Collections.Generic.EqualityComparer`1[System.Int32]: get_Default",
        "System.Collections.Generic.GenericEqualityComparer`1[System.Int32]: Equals",
        "Tessaly.Desktop.Rendering.SceneRenderer: TouchedIn",
        "Tessaly.Desktop.Rendering.DrawCalls: Replay",
    ];
}
