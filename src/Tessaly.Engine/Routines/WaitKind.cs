/*
 * Names what a routine waits for; the scheduler resumes it accordingly.
 */
namespace Tessaly.Engine.Routines;

internal enum WaitKind
{
    None = 0,
    NextFrame = 1,
    GameSeconds = 2,
    RealSeconds = 3,
    Until = 4,
    EndOfFrame = 5,
    Routine = 6,
    Signal = 7,
}
