using Tessaly.Desktop.Rendering;

namespace Tessaly.Tests.Desktop;

/// <summary>The raylib calls a renderer makes for one frame, written down and held back from raylib.</summary>
internal static class RecordedFrame
{
    /// <summary>Draws one frame muted and gives the calls made for the game's picture.</summary>
    public static string Draw(SceneRenderer renderer)
    {
        var recorder = new DrawRecorder();
        renderer.Calls.Muted = true;
        renderer.Calls.Recorder = recorder;
        recorder.BeginFrame();
        renderer.DrawFrame();
        recorder.EndFrame();
        renderer.Calls.Recorder = null;
        return GamePart(renderer.Calls.RecordingText(recorder));
    }

    /// <summary>The calls of a recording that come after its "frame game" line.</summary>
    public static string GamePart(string recording) =>
        recording[(recording.IndexOf("frame game\n", StringComparison.Ordinal) + "frame game\n".Length)..];
}
