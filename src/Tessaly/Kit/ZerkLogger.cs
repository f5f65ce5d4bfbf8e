using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Kit;

/// <summary>The kit's switchable debug log; lines that carry sensitive data have a switch of their own.</summary>
public static class ZerkLogger
{
    public static void Log(string msg, bool isSensitiveData = false, bool isForced = false)
    {
        // One look-up per call, so a missing settings file is reported once per line asked for.
        var settings = ZerkLoggerSettings.instance;
        var isLog = settings?.isLog ?? false;
        var isLogSensitiveData = settings?.isLogSensitiveData ?? false;
        if ((isLog || isForced) && (isLogSensitiveData || !isSensitiveData))
            EngineLog.Debug("###" + (isSensitiveData ? "[!]" : string.Empty) + msg);
    }
}
