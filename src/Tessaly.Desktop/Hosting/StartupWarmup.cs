using System.Reflection;
using System.Text.Json;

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
    public static void Begin()
    {
        var compiler = new Thread(Prepare) { IsBackground = true, Name = "Game code warm-up", Priority = ThreadPriority.BelowNormal };
        compiler.Start();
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
        // The game's and the engine's own types are loaded (laid out, not compiled): most of them are
        // first met in the frame that builds the game scene, which this takes a few milliseconds off.
        foreach (var assembly in GameAssemblies)
        {
            try
            {
                _ = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException)
            {
                // The types that load are loaded; the others fail where they are used, as they would anyway.
            }
        }
        foreach (var entry in WarmupMethods.Entries)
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
    /// its type arguments in brackets; null when the type is not found, with the reason. A name that is
    /// not found among the type's methods is reported too, and the others are still returned.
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
        Type? type;
        try
        {
            type = Type.GetType(typeName, null, FindType, throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or FileLoadException or BadImageFormatException)
        {
            type = null;
        }
        if (type is null || type.ContainsGenericParameters)
        {
            problem = $"The type {typeName} is not found (or not fully constructed).";
            return null;
        }
        var methods = new List<MethodBase>();
        foreach (var name in entry[(colon + 2)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var found = false;
            foreach (var member in type.GetMember(name, MemberTypes.Method | MemberTypes.Constructor, All))
            {
                if (member is MethodBase { IsAbstract: false, ContainsGenericParameters: false } method)
                {
                    methods.Add(method);
                    found = true;
                }
            }
            if (!found)
                problem = $"{typeName} has no method {name} that can be compiled ahead.";
        }
        return new ListedMethods(type, methods);
    }

    /// <summary>Finds a type the list names by its full name, in the framework's core library or in the game's assemblies.</summary>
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

    private static readonly Assembly[] SearchedAssemblies = [typeof(object).Assembly, .. GameAssemblies, typeof(Raylib_cs.Raylib).Assembly];

    private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
}
