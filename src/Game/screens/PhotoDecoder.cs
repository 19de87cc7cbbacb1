using BitMiracle.LibJpeg.Classic;
using BigGustave;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;

namespace Tallowick.Game.Screens;

/// <summary>Turns the bytes of a JPEG or PNG picture (a downloaded photo, a file the player chose)
/// into pixels; anything else, or a broken file, gives null.</summary>
public static class PhotoDecoder
{
    /// <summary>Largest side accepted: a photo is shown a few hundred pixels wide, so a bigger
    /// picture is refused rather than decoded into hundreds of megabytes.</summary>
    public const int MaxSide = 8192;

    public static PixelCanvas? Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            if (IsJpeg(bytes)) return DecodeJpeg(bytes);
            if (IsPng(bytes)) return DecodePng(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoders report a damaged file by throwing; to the caller it is simply no picture.
            Log.Warning("PhotoDecoder->Decode: not a readable picture: " + e.Message);
        }
        return null;
    }

    public static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length > 4 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    public static bool IsPng(ReadOnlySpan<byte> b) => b.Length > 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47;

    private static PixelCanvas? DecodeJpeg(byte[] bytes)
    {
        var jpeg = new jpeg_decompress_struct();
        using var stream = new MemoryStream(bytes, writable: false);
        jpeg.jpeg_stdio_src(stream);
        jpeg.jpeg_read_header(true);
        jpeg.Out_color_space = J_COLOR_SPACE.JCS_RGB;
        jpeg.jpeg_start_decompress();
        int width = jpeg.Output_width, height = jpeg.Output_height, components = jpeg.Output_components;
        if (!Fits(width, height)) return null;
        var canvas = new PixelCanvas(width, height);
        var row = jpeg_common_struct.AllocJpegSamples(width * components, 1);
        var pixels = canvas.Pixels;
        while (jpeg.Output_scanline < height)
        {
            var y = jpeg.Output_scanline;
            jpeg.jpeg_read_scanlines(row, 1);
            for (var x = 0; x < width; x++)
            {
                var at = (y * width + x) * 4;
                var from = x * components;
                pixels[at] = row[0][from];
                pixels[at + 1] = row[0][components >= 3 ? from + 1 : from];
                pixels[at + 2] = row[0][components >= 3 ? from + 2 : from];
                pixels[at + 3] = 255;
            }
        }
        jpeg.jpeg_finish_decompress();
        return canvas;
    }

    private static PixelCanvas? DecodePng(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        var png = Png.Open(stream);
        if (!Fits(png.Width, png.Height)) return null;
        var canvas = new PixelCanvas(png.Width, png.Height);
        var pixels = canvas.Pixels;
        for (var y = 0; y < png.Height; y++)
            for (var x = 0; x < png.Width; x++)
            {
                var p = png.GetPixel(x, y);
                var at = (y * png.Width + x) * 4;
                pixels[at] = p.R;
                pixels[at + 1] = p.G;
                pixels[at + 2] = p.B;
                pixels[at + 3] = p.A;
            }
        return canvas;
    }

    private static bool Fits(int width, int height) => width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;
}
