using Microsoft.Xna.Framework.Graphics;
using StbImageWriteSharp;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Morvane.Engine.Desktop;

/// <summary>Reads the drawn canvas back from the GPU and writes it as a PNG, pixel for pixel.</summary>
public static class CanvasCapture
{
    public static byte[] ReadRgba(RenderTarget2D target)
    {
        var pixels = new XnaColor[target.Width * target.Height];
        target.GetData(pixels);
        var rgba = new byte[pixels.Length * 4];
        PixelMath.Unpremultiply(pixels, rgba);
        return rgba;
    }

    /// <summary>The window as the player sees it; call after drawing and before the frame is presented.</summary>
    public static void WriteBackBufferPng(GraphicsDevice device, string path)
    {
        int width = device.PresentationParameters.BackBufferWidth, height = device.PresentationParameters.BackBufferHeight;
        var pixels = new XnaColor[width * height];
        device.GetBackBufferData(pixels);
        var rgba = new byte[pixels.Length * 4];
        PixelMath.Unpremultiply(pixels, rgba);
        AtomicFile.WriteAllBytes(path, EncodePng(rgba, width, height));
    }

    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static void WritePng(RenderTarget2D target, string path) =>
        AtomicFile.WriteAllBytes(path, EncodePng(ReadRgba(target), target.Width, target.Height));
}
