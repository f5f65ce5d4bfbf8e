namespace Tessaly.Engine.Rendering;

/// <summary>A picture a camera draws into, shown by a raw image (the board preview).</summary>
public sealed class RenderTexture(int width, int height)
{
    private object? _hostHandle;
    private int _version;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Host-side handle; the host owns it. Setting another one changes the running world's picture.</summary>
    public object? HostHandle
    {
        get => _hostHandle;
        set
        {
            if (ReferenceEquals(_hostHandle, value))
                return;
            _hostHandle = value;
            Engine.World.PictureChanged();
        }
    }

    /// <summary>Bumped each time a camera has drawn into it; a new version changes the running world's picture.</summary>
    public int Version
    {
        get => _version;
        set
        {
            if (_version == value)
                return;
            _version = value;
            Engine.World.PictureChanged();
        }
    }
}
