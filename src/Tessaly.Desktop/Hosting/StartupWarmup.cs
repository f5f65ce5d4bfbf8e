using System.Text.Json;

namespace Tessaly.Desktop.Hosting;

/// <summary>
/// Compiles ahead of need what building the game scene would otherwise compile on the main thread.
/// In the window it begins once the first frame is shown, so that it does not compete with the start.
/// </summary>
internal static class StartupWarmup
{
    public static void Begin()
    {
        var compiler = new Thread(PrepareGameCode) { IsBackground = true, Name = "Game code warm-up", Priority = ThreadPriority.BelowNormal };
        compiler.Start();
    }

    /// <summary>
    /// Compiles the game's and the engine's methods while the splash shows, so that building the game
    /// scene (a frame after the first second) does not stall on the compiler for a tenth of a second.
    /// </summary>
    private static void PrepareGameCode()
    {
        try
        {
            Tessaly.Game.TetrimoCatalogue.PrepareReader();
        }
        catch (JsonException)
        {
            // Only a head start.
        }
        foreach (var assembly in GameAssemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                types = [.. e.Types.OfType<Type>()];
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters)
                    continue;
                foreach (var method in type.GetMethods(All).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(All)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
                        continue;
                    try
                    {
                        System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException)
                    {
                        // A method the runtime will not compile ahead of its first call is compiled then.
                    }
                }
            }
        }
    }

    private static System.Reflection.Assembly[] GameAssemblies => [typeof(Tessaly.Scene.GameScene).Assembly, typeof(Tessaly.Engine.Engine).Assembly];

    /// <summary>
    /// Once the first frame is shown, compiles the framework collections the game keeps value types in
    /// (a colour, a preference change, a pair of ints). Ahead-of-time code cannot hold those, as the
    /// collections live in the framework and the value types in the game: their methods are otherwise
    /// compiled at first use, about a tenth of a millisecond each, and the first build of the game scene
    /// uses a few dozen of them. Started after the first frame, so that it does not hold up the start.
    /// </summary>
    public static void AfterFirstFrame()
    {
        var worker = new Thread(PrepareCollections) { IsBackground = true, Name = "Collections warm-up", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    private const System.Reflection.BindingFlags All = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance
        | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;

    /// <summary>Notes a framework list, dictionary or queue over a value type, looking into arrays and type arguments.</summary>
    private static void AddCollection(HashSet<Type> found, Type type)
    {
        if (type.IsByRef || type.IsArray || type.IsPointer)
        {
            if (type.GetElementType() is { } element)
                AddCollection(found, element);
            return;
        }
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters)
            return;
        var arguments = type.GetGenericArguments();
        foreach (var argument in arguments)
            AddCollection(found, argument);
        if (type.Namespace == "System.Collections.Generic" && !type.IsInterface && arguments.Any(a => a.IsValueType))
            found.Add(type);
    }

    private static void PrepareCollections()
    {
        var collections = new HashSet<Type>();
        foreach (var assembly in GameAssemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                types = [.. e.Types.OfType<Type>()];
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters)
                    continue;
                foreach (var field in type.GetFields(All))
                    AddCollection(collections, field.FieldType);
                foreach (var method in type.GetMethods(All).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(All)))
                {
                    if (!method.IsAbstract && !method.ContainsGenericParameters && method.GetMethodBody() is { } body)
                    {
                        foreach (var local in body.LocalVariables)
                            AddCollection(collections, local.LocalType);
                    }
                }
            }
        }
        foreach (var type in collections)
        {
            foreach (var method in type.GetMethods(All).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters)
                    continue;
                try
                {
                    System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException)
                {
                    // Compiled at its first call instead.
                }
            }
        }
    }
}
