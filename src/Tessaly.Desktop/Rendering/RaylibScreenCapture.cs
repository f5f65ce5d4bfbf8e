using Raylib_cs;
using Tessaly.Engine.Diagnostics;
using Tessaly.Platform;
using EngineRenderTexture = Tessaly.Engine.Rendering.RenderTexture;

namespace Tessaly.Desktop.Rendering;

/// <summary>
/// Pictures on the graphics card: copies are render textures of their own, PNG files are read back from
/// the card, and the scene can be drawn once into a picture of any size. Until the window's renderer is
/// attached, copies are blank and nothing can be read.
/// </summary>
internal sealed unsafe class RaylibScreenCapture : IScreenCapture, IDisposable
{
    private readonly List<RenderTarget> _copies = [];

    // Copies made before the window's renderer is set draw with calls of their own.
    private readonly DrawCalls _copyCalls = new();

    /// <summary>The window's renderer; set once the window is open.</summary>
    public SceneRenderer? Renderer { get; set; }

    public EngineRenderTexture Copy(EngineRenderTexture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var copy = new EngineRenderTexture(source.Width, source.Height);
        if (SceneRenderer.TargetOf(source) is not { } from || !Raylib.IsWindowReady())
            return copy;
        var target = new RenderTarget(Raylib.LoadRenderTexture(Math.Max(1, source.Width), Math.Max(1, source.Height)), source.Width, source.Height);
        Raylib.SetTextureFilter(target.Texture.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(target.Texture);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        ShapePainter.DrawRenderTexture(Renderer?.Calls ?? _copyCalls, from.Texture.Texture, new Rectangle(0f, 0f, source.Width, source.Height), Color.White);
        Raylib.EndTextureMode();
        _copies.Add(target);
        copy.HostHandle = target;
        copy.Version = 1;
        return copy;
    }

    public void Release(EngineRenderTexture texture)
    {
        if (texture?.HostHandle is RenderTarget target && _copies.Remove(target))
        {
            Raylib.UnloadRenderTexture(target.Texture);
            texture.HostHandle = null;
        }
    }

    public byte[]? EncodePng(EngineRenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return SceneRenderer.TargetOf(texture) is { } target && Raylib.IsWindowReady() ? Encode(target.Texture) : null;
    }

    public byte[]? RenderScenePng(int width, int height)
    {
        if (Renderer is null || !Raylib.IsWindowReady() || width < 1 || height < 1)
            return null;
        var picture = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(picture);
            try
            {
                Renderer.DrawFrame(picture);
            }
            finally
            {
                Raylib.EndTextureMode();
            }
            return Encode(picture);
        }
        finally
        {
            Raylib.UnloadRenderTexture(picture);
        }
    }

    public void Dispose()
    {
        foreach (var target in _copies)
            Raylib.UnloadRenderTexture(target.Texture);
        _copies.Clear();
    }

    /// <summary>The render texture's pixels as PNG; the card keeps them upside down, so they are turned first.</summary>
    private static byte[]? Encode(RenderTexture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture.Texture);
        try
        {
            if (!Raylib.IsImageValid(image))
                return null;
            Raylib.ImageFlipVertical(ref image);
            var size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
                png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png is null || size <= 0)
            {
                Log.Warning("A picture could not be encoded as PNG.");
                return null;
            }
            try
            {
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
