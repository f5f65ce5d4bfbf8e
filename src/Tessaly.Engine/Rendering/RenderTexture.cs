namespace Tessaly.Engine.Rendering;

/// <summary>A picture a camera draws into, shown by a raw image (the board preview).</summary>
public sealed class RenderTexture(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Host-side handle; the host owns it.</summary>
    public object? HostHandle { get; set; }

    /// <summary>Bumped each time a camera has drawn into it.</summary>
    public int Version { get; set; }
}
