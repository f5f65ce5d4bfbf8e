namespace Tessaly.Desktop.Hosting;

/// <summary>
/// Compiles on a worker, while the window opens, what the window's thread would otherwise compile
/// between the window opening and the first frame: the framework's generic code over the renderer's
/// types and the host methods the ahead-of-time compiler left to run time.
/// </summary>
/// <remarks>
/// Lines as in <see cref="WarmupMethods"/>, made the same way from the main thread's compiles before its
/// first frame. A missing line only costs the start a compile on the window's thread; a test checks that
/// every line still names real methods.
/// </remarks>
internal static class WindowStartWarmup
{
    public static IReadOnlyList<string> Entries { get; } =
    [
        // The label fonts' characters (FontCache).
        "System.Collections.Generic.HashSet`1[System.Int32]: .ctor",
        // The names of the loaded fonts and pictures (DrawCalls.Name).
        "System.Collections.Generic.Dictionary`2[System.UInt32,System.String]: Initialize TryInsert set_Item",
        // The loaded pictures (TextureCache).
        "System.Collections.Generic.Dictionary`2[System.String,System.Nullable`1[Raylib_cs.Texture2D]]: .ctor",
        // The vector arithmetic of the first walk of the scene.
        "System.Single: MultiplyAddEstimate",
        "Tessaly.Desktop.Input.MouseButtonLog: Install",
    ];

    /// <summary>Starts the compiling; nothing waits for it, as a method it has not reached yet is compiled at its first call.</summary>
    public static void Begin() => _ = Task.Run(Compile);

    private static void Compile()
    {
        foreach (var entry in Entries)
        {
            if (StartupWarmup.Resolve(entry, out _) is { } listed)
                StartupWarmup.Compile(listed);
        }
    }
}
