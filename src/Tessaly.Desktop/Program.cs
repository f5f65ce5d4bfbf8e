using Tessaly.Desktop.Hosting;

namespace Tessaly.Desktop;

/// <summary>The desktop program: reads the launch settings and runs the game in a window or headless.</summary>
public static class Program
{
    public static int Main(string[] args) => Launcher.Run(args, Console.Out, Console.Error, FrameStats.ProcessStartTimestamp());
}
