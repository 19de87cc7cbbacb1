using SkiaSharp;

namespace Tallowick.Server.Social;

/// <summary>An uploaded player photo is decoded for real and stored as a JPEG the server wrote
/// itself, so what is served is an image whatever the upload held. A file that does not decode as
/// a JPEG or PNG picture is refused.</summary>
public static class PlayerPhoto
{
    /// <summary>Larger pictures are scaled down (the clients send 152 × 152).</summary>
    public const int MaxSide = 512;

    /// <summary>Above this many pixels the picture is not even decoded.</summary>
    const long MaxSourcePixels = 4096L * 4096;

    const int Quality = 90;

    /// <summary>The JPEG to store, or null when <paramref name="upload"/> is not a picture.</summary>
    public static byte[]? Reencode(byte[] upload)
    {
        using var data = SKData.CreateCopy(upload);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.EncodedFormat is not (SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Png)) return null;
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxSourcePixels) return null;
        using var decoded = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var result = codec.GetPixels(decoded.Info, decoded.GetPixels());
        // A truncated file decodes in part: that is not the picture the player chose.
        if (result != SKCodecResult.Success) return null;

        double scale = Math.Min(1.0, (double)MaxSide / Math.Max(info.Width, info.Height));
        int width = Math.Max(1, (int)Math.Round(info.Width * scale)), height = Math.Max(1, (int)Math.Round(info.Height * scale));
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White); // JPEG has no transparency
        using (var image = SKImage.FromBitmap(decoded))
            canvas.DrawImage(image, new SKRect(0, 0, width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var snapshot = surface.Snapshot();
        using var jpeg = snapshot.Encode(SKEncodedImageFormat.Jpeg, Quality);
        return jpeg?.ToArray();
    }
}
