using Tessaly.Desktop.Audio;

namespace Tessaly.Desktop.Hosting;

/// <summary>
/// What the start-up worker hands back to the window's thread: the sound device it opened, and the exit
/// code when the start failed. A class, so that the task carrying it uses the framework's precompiled code.
/// </summary>
internal sealed record StartedGame(RaylibAudioBackend? Audio, int? Failed);
