using System.Globalization;

namespace Tessaly.Engagement;

/// <summary>A direct one-button dialog outside the queue, and two small time helpers.</summary>
public static class Util
{
    /// <summary>Shows a dialog at once, whatever else is on screen, with one "Ok" button that does nothing more.</summary>
    public static void ShowPopUp(string title, string dialogmessage)
    {
        var popups = MobileNativePopupsController.instance?.popups;
        if (popups is null)
        {
            Tessaly.Engine.Diagnostics.Log.Info($"Native dialog '{title}': {dialogmessage} (no dialog package in this run)");
            return;
        }
        var dialog = popups.CreateDialog(title ?? string.Empty, dialogmessage ?? string.Empty);
        dialog.AddButton("Ok", static () => { });
        dialog.SetDismissAction(static () => { });
        dialog.Show();
    }

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetCurrentTimestamp(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        return time.GetUtcNow().ToUnixTimeSeconds();
    }

    /// <summary>
    /// Seconds as minutes, seconds and fractions in one of the fixed formats ("0:00.00", "#0:00", "00.0" …);
    /// any other format gives "error". The formats without minutes join their two parts with a colon.
    /// </summary>
    public static string FloatToTime(float toConvert, string format)
    {
        var m = (int)MathF.Floor(toConvert / 60f);
        var s = (int)MathF.Floor(toConvert) % 60;
        var c = CultureInfo.InvariantCulture;
        return format switch
        {
            "0:00.0" => string.Format(c, "{0:0}:{1:00}.{2:0}", m, s, F(toConvert, 10)),
            "0:00.00" => string.Format(c, "{0:0}:{1:00}.{2:00}", m, s, F(toConvert, 100)),
            "0:00.000" => string.Format(c, "{0:0}:{1:00}.{2:000}", m, s, F(toConvert, 1000)),
            "#0:00.0" => string.Format(c, "{0:#0}:{1:00}.{2:0}", m, s, F(toConvert, 10)),
            "#0:00.00" => string.Format(c, "{0:#0}:{1:00}.{2:00}", m, s, F(toConvert, 100)),
            "#0:00.000" => string.Format(c, "{0:#0}:{1:00}.{2:000}", m, s, F(toConvert, 1000)),
            "#0:00" => string.Format(c, "{0:#0}:{1:00}", m, s),
            "#00:00" => string.Format(c, "{0:#00}:{1:00}", m, s),
            "00.0" => string.Format(c, "{0:00}:{1:0}", s, F(toConvert, 10)),
            "00.00" => string.Format(c, "{0:00}:{1:00}", s, F(toConvert, 100)),
            "00.000" => string.Format(c, "{0:00}:{1:000}", s, F(toConvert, 1000)),
            "#0.0" => string.Format(c, "{0:#0}:{1:0}", s, F(toConvert, 10)),
            "#00.000" => string.Format(c, "{0:#00}:{1:000}", s, F(toConvert, 1000)),
            _ => "error",
        };
    }

    private static int F(float value, int k) => (int)MathF.Floor(value * k % k);
}
