namespace Tessaly.Kit;

/// <summary>The kit's plain log entry point.</summary>
public static class ZerkDebug
{
    public static void Log(string msg) => ZerkLogger.Log(msg, false, false);
}
