using System.Net.Mail;
using System.Text.Json;

namespace Tessaly.Desktop.Hosting;

/// <summary>
/// Checking the settings spends most of its time on first uses of the framework (mail address and
/// address parsing). A worker makes those first uses while the main thread reads the command line
/// and the settings, so the main thread finds them ready.
/// </summary>
internal static class StartupWarmup
{
    public static void Begin()
    {
        var worker = new Thread(Run) { IsBackground = true, Name = "Start-up warm-up", Priority = ThreadPriority.BelowNormal };
        worker.Start();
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
        foreach (var assembly in (System.Reflection.Assembly[])[typeof(Tessaly.Scene.GameScene).Assembly, typeof(Tessaly.Engine.Engine).Assembly])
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
                const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance
                    | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
                foreach (var method in type.GetMethods(all).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(all)))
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

    private static void Run()
    {
        try
        {
            MailAddress.TryCreate("player@example.com", out _);
            Uri.TryCreate("https://example.com/", UriKind.Absolute, out _);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            // Only a head start; the main thread meets the same work and reports what matters.
        }
    }
}
