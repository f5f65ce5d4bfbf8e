using System.Collections;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;

namespace Tessaly.Kit;

/// <summary>Delayed actions and routines that need no scene object of the caller; they run on a host kept for the whole process.</summary>
public static class Routines
{
    /// <summary>The runner's host, made on first use.</summary>
    public static HelperMono Helper
    {
        get
        {
            var helper = HelperMono.instance;
            if (helper is null)
            {
                var obj = new GameObject("MonoHelper");
                helper = obj.AddComponent<HelperMono>();
            }
            return helper;
        }
    }

    /// <summary>Runs the action once, <paramref name="delay"/> seconds of game time later; 0 means the next frame.</summary>
    public static Routine ActionDelayed(Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Helper.StartRoutine(Delayed(action, delay));
    }

    /// <summary>Runs the action in the next frame.</summary>
    public static Routine ActionDelayed(Action action) => ActionDelayed(action, 0f);

    /// <summary>Runs a routine on the process-wide host.</summary>
    public static Routine StartRoutine(IEnumerator routine) => Helper.StartRoutine(routine);

    private static IEnumerator Delayed(Action action, float delay)
    {
        if (delay == 0f)
            yield return Wait.NextFrame;
        else
            yield return Wait.Seconds(delay);
        action();
    }
}
