using SkiaSharp;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;

namespace Tallowick.Game.Screens;

/// <summary>Turns the bytes of a JPEG or PNG picture (a downloaded photo, a file the player chose)
/// into pixels; anything else, a broken file or one too large, gives null.</summary>
public static class PhotoDecoder
{
    /// <summary>Above this many pixels a picture is not decoded: a photo is shown a few hundred pixels wide.</summary>
    public const long MaxPixels = 8192L * 8192;

    public static PixelCanvas? Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.EncodedFormat is not (SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Png)) return null;
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels) return null;
        using var bitmap = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        // A truncated file decodes only in part: that is not the picture.
        if (result != SKCodecResult.Success)
        {
            Log.Warning("PhotoDecoder->Decode: not a readable picture (" + result + ")");
            return null;
        }
        var canvas = new PixelCanvas(info.Width, info.Height);
        var pixels = bitmap.GetPixelSpan();
        if (bitmap.RowBytes == info.Width * 4) pixels[..canvas.Pixels.Length].CopyTo(canvas.Pixels);
        else
            for (var y = 0; y < info.Height; y++)
                pixels.Slice(y * bitmap.RowBytes, info.Width * 4).CopyTo(canvas.Pixels.AsSpan(y * info.Width * 4));
        return canvas;
    }
}
