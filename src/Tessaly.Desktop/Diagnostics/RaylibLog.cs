using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessaly.Engine.Diagnostics;

namespace Tessaly.Desktop.Diagnostics;

/// <summary>
/// Routes raylib's own messages into the engine log (raylib would print them to standard output,
/// which carries the run summary). Only warnings and errors are passed on.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private const int BufferSize = 1024;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A native callback: nothing may escape into native code.")]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var message = Format(format, args);
            var engineLevel = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Info => LogLevel.Info,
                _ => LogLevel.Debug,
            };
            Log.Write(engineLevel, "raylib: " + message);
        }
        catch (Exception e)
        {
            // Nothing may escape into native code.
            Console.Error.WriteLine("raylib message lost: " + e.Message);
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        var buffer = stackalloc byte[BufferSize];
        try
        {
            var written = OperatingSystem.IsWindows() ? WindowsFormat(buffer, BufferSize, format, args) : UnixFormat(buffer, BufferSize, format, args);
            if (written >= 0)
                return Marshal.PtrToStringUTF8((nint)buffer, Math.Min(written, BufferSize - 1));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return Marshal.PtrToStringUTF8((nint)format) ?? string.Empty;
    }

    // The C library's formatter reads raylib's arguments; on Linux and macOS a va_list passes as a pointer.
    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "vsnprintf")]
    private static partial int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
