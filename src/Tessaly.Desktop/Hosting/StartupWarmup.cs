using System.Reflection;
using System.Text.Json;
using Tessaly.Scene;

namespace Tessaly.Desktop.Hosting;

/// <summary>
/// Compiles ahead of need what building the game scene would otherwise compile on the main thread.
/// In the window it begins once the first frame is shown, so that it does not compete with the start.
/// </summary>
/// <remarks>
/// The game's own code is compiled ahead of time; what is left for the compiler at run time is the
/// framework's generic code over the game's value types (a list of colours, a dictionary of
/// preference values), which ahead-of-time code cannot hold as the two live in different assemblies.
/// Only the methods in <see cref="WarmupMethods"/> are compiled: preparing every method of every type
/// would load assemblies and compile code that a run never uses, and keep it in memory all the same.
/// </remarks>
internal static class StartupWarmup
{
    /// <param name="rehearsal">Run once the code is compiled: a copy of the game scene built and played apart.</param>
    /// <param name="gap">The window's frames: each step of the rehearsal, and the collection after it, begins in the wait between two.</param>
    public static void Begin(GameSceneRehearsal? rehearsal = null, FrameGap? gap = null)
    {
        var compiler = new Thread(() => Run(rehearsal, gap)) { IsBackground = true, Name = "Game code warm-up", Priority = ThreadPriority.BelowNormal };
        compiler.Start();
    }

    private static void Run(GameSceneRehearsal? rehearsal, FrameGap? gap)
    {
        CompileListed(WarmupMethods.NextFrame);
        Prepare();
        if (rehearsal is null)
            return;
        rehearsal.Run(gap is null ? null : gap.Wait);
        // The rehearsal's garbage goes before the real scene is built, so that the run's peak memory stays
        // where it was. The collection stops every thread for a few milliseconds: begun between two frames.
        gap?.Wait();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        // The C allocator keeps what the rehearsal and the start's workers freed since the first frame
        // (some megabytes), and the run would carry it to its end: handed back to the system. That takes
        // about a millisecond with the allocator's locks held, so it too begins in a wait between frames.
        gap?.Wait();
        NativeHeap.ReleaseFreed();
    }

    private static void Prepare()
    {
        try
        {
            Tessaly.Game.TetrimoCatalogue.PrepareReader();
        }
        catch (JsonException)
        {
            // Only a head start.
        }
        Tessaly.Game.TetrimoSpawner.PrepareDealing();
        Tessaly.Game.SoundsManager.PrepareSources();
        Rendering.SceneRenderer.PrepareSpriteListing();
        // The game's and the engine's own types are loaded (laid out, not compiled): most of them are
        // first met in the frame that builds the game scene, which this takes a few milliseconds off.
        foreach (var assembly in GameAssemblies)
        {
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // The types that load are loaded; the others fail where they are used, as they would anyway.
                types = e.Types;
            }
            PrepareCopying(types);
        }
        CompileListed(WarmupMethods.Entries);
        RaiseDelegateShapes();
        RehearseKitFirstUses();
    }

    /// <summary>
    /// The reflection metadata that adding and copying components looks up (whether a type has its own
    /// update steps; the fields of the board's cells and the pieces, which are copies of templates), read
    /// here rather than at the first component of each type in the frames that build the game scene and
    /// deal its first pieces.
    /// </summary>
    internal static void PrepareCopying(IEnumerable<Type?> types)
    {
        foreach (var type in types)
        {
            if (type is null || type.IsAbstract || !type.IsSubclassOf(typeof(Tessaly.Engine.Core.Component)))
                continue;
            try
            {
                Tessaly.Engine.Core.GameObject.PrepareCopying(type);
            }
            catch (Exception e) when (e is ArgumentException or MemberAccessException or NotSupportedException or TargetException or TypeLoadException)
            {
                // Read at its first copy instead.
            }
        }
    }

    /// <summary>
    /// An event with more than one listener is raised through a stub the runtime makes and compiles at
    /// the first such raise, one for each shape of delegate (no arguments, one or two of reference
    /// types): raised here once each, those stubs are ready before the game scene raises its events.
    /// </summary>
    internal static void RaiseDelegateShapes()
    {
        Action none = Nothing;
        none += Nothing;
        none();
        Action<string> one = Nothing;
        one += Nothing;
        one(string.Empty);
        Action<string, string> two = Nothing;
        two += Nothing;
        two(string.Empty, string.Empty);
    }

    /// <summary>
    /// Steps of the ads kit that the game takes long after its scene is built, each done here once on
    /// throwaway objects that nothing else sees. The runtime's first-time work for them is process-wide
    /// (an activator for the banner strip's type, the task and continuation types of the analytics
    /// SDK's dependency check), and on the main thread it cost several tenths of a millisecond each.
    /// </summary>
    internal static void RehearseKitFirstUses()
    {
        // The strip behind the banner is added at the first banner shown, seconds into the game; the
        // first component of a type made costs its activator. An unattached component is only garbage.
        _ = Activator.CreateInstance<Tessaly.Ads.BannerOverlay>();
        Tessaly.Ads.AdsFirstUses.Rehearse();
        // The remote config's start asks the analytics SDK's stand-in for its dependency check and
        // continues on a pool thread: the same step of a throwaway initializer, with a stand-in of its
        // own, answered on the pool too.
        Tessaly.RemoteConfig.FirebaseInitializer.RehearseStart(new Tessaly.Platform.DesktopAnalyticsApp());
    }

    private static void Nothing()
    {
    }

    private static void Nothing(string first)
    {
    }

    private static void Nothing(string first, string second)
    {
    }

    private static void CompileListed(IReadOnlyList<string> entries)
    {
        foreach (var entry in entries)
        {
            if (Resolve(entry, out _) is { } listed)
                Compile(listed);
        }
    }

    /// <summary>Compiles the listed methods (and runs the type's static set-up where ".cctor" is listed), so their first call compiles nothing.</summary>
    internal static void Compile(ListedMethods listed)
    {
        foreach (var member in listed.Methods)
        {
            try
            {
                if (member is ConstructorInfo { IsStatic: true })
                {
                    System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(listed.Type.TypeHandle);
                    continue;
                }
                // Asked for first, the method's entry point exists when it is prepared: without it the
                // runtime passes over a virtual method of a type not used yet (an interface's Add or
                // Contains) and leaves it to be compiled at its first call.
                _ = member.MethodHandle.GetFunctionPointer();
                System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(member.MethodHandle);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or TypeInitializationException)
            {
                // Compiled at its first call instead.
            }
        }
    }

    /// <summary>A line of <see cref="WarmupMethods.Entries"/> resolved: the type and its named methods.</summary>
    internal sealed record ListedMethods(Type Type, IReadOnlyList<MethodBase> Methods);

    /// <summary>
    /// Reads one line of the list, "type: method method …", the type in the runtime's own notation with
    /// its type arguments in brackets, as are a generic method's after its name ("Empty[System.Int32]");
    /// null when the type is not found, with the reason. A name that is not found among the type's
    /// methods is reported too, and the others are still returned.
    /// </summary>
    internal static ListedMethods? Resolve(string entry, out string? problem)
    {
        problem = null;
        var colon = entry.LastIndexOf(": ", StringComparison.Ordinal);
        if (colon <= 0)
        {
            problem = $"'{entry}' is not 'type: method method …'.";
            return null;
        }
        var typeName = entry[..colon];
        var type = FindListedType(typeName);
        if (type is null || type.ContainsGenericParameters)
        {
            problem = $"The type {typeName} is not found (or not fully constructed).";
            return null;
        }
        var methods = new List<MethodBase>();
        foreach (var token in entry[(colon + 2)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, typeArguments) = SplitTypeArguments(token);
            var found = false;
            foreach (var member in type.GetMember(name, MemberTypes.Method | MemberTypes.Constructor, All))
            {
                if (Instantiate(member, typeArguments) is { IsAbstract: false, ContainsGenericParameters: false } method)
                {
                    methods.Add(method);
                    found = true;
                }
            }
            if (!found)
                problem = $"{typeName} has no method {token} that can be compiled ahead.";
        }
        return new ListedMethods(type, methods);
    }

    /// <summary>
    /// "Name[T1,T2]" names a generic method over those type arguments (each in the runtime's notation, as
    /// the type of the line); a plain name has none. Type arguments that are not found give null.
    /// </summary>
    private static (string Name, Type[]? TypeArguments) SplitTypeArguments(string token)
    {
        var open = token.IndexOf('[', StringComparison.Ordinal);
        if (open <= 0 || !token.EndsWith(']'))
            return (token, null);
        var arguments = new List<Type>();
        var depth = 0;
        var from = open + 1;
        for (var i = from; i < token.Length; i++)
        {
            var c = token[i];
            if (c == '[')
                depth++;
            else if ((c == ']' && depth-- == 0) || (c == ',' && depth == 0))
            {
                var name = token[from..i];
                // An argument from another assembly is written "[type,assembly]", as in a type's own list.
                if (name.Length > 1 && name[0] == '[' && name[^1] == ']')
                    name = name[1..^1];
                if (FindListedType(name) is not { } argument)
                    return (token, null);
                arguments.Add(argument);
                from = i + 1;
            }
        }
        return (token[..open], [.. arguments]);
    }

    /// <summary>The member as a method, made over the type arguments when it is a generic method of that many; else null.</summary>
    private static MethodBase? Instantiate(MemberInfo member, Type[]? typeArguments)
    {
        if (typeArguments is null)
            return member as MethodBase;
        if (member is not MethodInfo { IsGenericMethodDefinition: true } generic || generic.GetGenericArguments().Length != typeArguments.Length)
            return null;
        try
        {
            return generic.MakeGenericMethod(typeArguments);
        }
        catch (ArgumentException)
        {
            // The arguments break the method's constraints: this overload is not the one listed.
            return null;
        }
    }

    private static Type? FindListedType(string name)
    {
        try
        {
            return Type.GetType(name, null, FindType, throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Finds a type the list names by its full name, in the framework's core library, the game's assemblies or the host's.</summary>
    private static Type? FindType(Assembly? assembly, string name, bool ignoreCase)
    {
        if (assembly is not null)
            return assembly.GetType(name, false, ignoreCase);
        foreach (var candidate in SearchedAssemblies)
        {
            if (candidate.GetType(name, false, ignoreCase) is { } type)
                return type;
        }
        return null;
    }

    private static readonly Assembly[] GameAssemblies = [typeof(Tessaly.Scene.GameScene).Assembly, typeof(Tessaly.Engine.Engine).Assembly];

    private static readonly Assembly[] SearchedAssemblies = [typeof(object).Assembly, .. GameAssemblies, typeof(Raylib_cs.Raylib).Assembly, typeof(StartupWarmup).Assembly];

    private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
}
