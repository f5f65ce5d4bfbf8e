using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Kit;

/// <summary>The kit's switchable debug log; lines that carry sensitive data have a switch of their own.</summary>
public static class ZerkLogger
{
    public static void Log(string msg, bool isSensitiveData = false, bool isForced = false)
    {
        if ((ZerkLoggerSettings.IsLog || isForced) && (ZerkLoggerSettings.IsLogSensitiveData || !isSensitiveData))
            EngineLog.Debug("###" + (isSensitiveData ? "[!]" : string.Empty) + msg);
    }
}
