/*
 * Follows player photos from encoded bytes to the frame an image widget shows. Pictures made in
 * memory test the decoder and the cache directly, while the download test lets UserImage widgets
 * request photos through the online harness and answers by hand. PhotoCache belongs to a host and
 * places photos in that host's atlas, so widgets showing the same player share one frame. The last
 * test checks the colour around the image.
 */
using SkiaSharp;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Tests.Online;
using Tallowick.Game.Tests.Tracing;

namespace Tallowick.Game.Tests.Screens;

/// <summary>Player photos: decoding, the bounded cache, downloads through the user image, and its online frame.</summary>
[Collection(LoadsShippedContent.Name)]
public sealed class PhotoTests
{
    private static PixelCanvas Plain(int width, int height, Color color)
    {
        var c = new PixelCanvas(width, height);
        c.Clear(color);
        return c;
    }

    /// <summary>
    /// Writes half-transparent pixels, unpremultiplied, so the decoding test can tell whether alpha
    /// 128 survives.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(new SKColor(20, 200, 40, 128));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void Jpeg_and_png_pictures_decode_and_anything_else_gives_nothing()
    {
        var jpeg = JpegEncoder.Encode(Plain(40, 30, Color.FromHex(0x2040D0)));
        var fromJpeg = PhotoDecoder.Decode(jpeg)!;
        Assert.Equal((40, 30), (fromJpeg.Width, fromJpeg.Height));
        // JPEG is lossy, so the blue of 0xD0, which is 208, is accepted within a range and not
        // compared exactly.
        Assert.InRange(fromJpeg.GetPixel(20, 15).B, 190, 230);

        var fromPng = PhotoDecoder.Decode(Png(12, 9))!;
        Assert.Equal((12, 9, 128), (fromPng.Width, fromPng.Height, (int)fromPng.GetPixel(3, 3).A));

        Assert.Null(PhotoDecoder.Decode([]));
        Assert.Null(PhotoDecoder.Decode("<html>not found</html>"u8.ToArray()));
        // The first half of a valid JPEG still has a proper header, so this checks that a partly
        // decoded picture is rejected too.
        Assert.Null(PhotoDecoder.Decode(jpeg[..(jpeg.Length / 2)])); // cut off in the middle
    }

    [Fact]
    public void The_cache_holds_a_hundred_photos_and_the_one_added_first_goes_first()
    {
        using var host = new HeadlessHost();
        var cache = PhotoCache.Of(host)!;
        // Twice as wide as high, so the square frame checked at the end shows that the cache
        // reshapes what it is given.
        var picture = Plain(200, 100, Color.FromHex(0x808080));
        for (var i = 1; i <= PhotoCache.Capacity; i++) cache.Put(i.ToString(), picture);
        var firstFrame = cache.FrameOf("1");
        Assert.NotNull(firstFrame);
        // The cache is full at this point; putting user 1 again must neither evict anyone nor move
        // user 1 to the back of the queue.
        cache.Put("1", picture); // a new photo of a cached player keeps its place
        Assert.Equal(firstFrame, cache.FrameOf("1"));

        cache.Put("101", picture);
        Assert.Equal(PhotoCache.Capacity, cache.Count);
        // Eviction follows first insertion, not last use: user 1 goes although it was put again
        // and read just before, and user 2 becomes the oldest.
        Assert.Null(cache.FrameOf("1"));
        Assert.Equal(firstFrame, cache.FrameOf("101")); // its slot is reused, so the atlas does not grow
        Assert.Equal("2", cache.Users.First());
        Assert.True(host.Atlas.TryGet(firstFrame!, out var frame));
        Assert.Equal((PhotoCache.PhotoPixels, PhotoCache.PhotoPixels), (frame.Width, frame.Height));
        // Index 3 is the alpha byte of the top-left pixel, with four bytes per pixel.
        Assert.Equal(0, frame.Pixels[3]); // a round photo: the corner is clear
    }

    [Fact]
    public void A_photo_is_downloaded_once_and_a_missing_one_leaves_the_made_up_picture()
    {
        using var h = new OnlineHarness();
        h.SignIn();
        var bob = h.Center.GetUserInstance("2");
        bob.user_name = "Bob";
        bob.has_photo = 1;
        var cid = h.Center.GetUserInstance("3");
        cid.has_photo = 1;
        var first = h.Scene.Root.AddChild(new UserImage(80));
        var second = h.Scene.Root.AddChild(new UserImage(80));
        var third = h.Scene.Root.AddChild(new UserImage(80));
        first.Init(bob);
        second.Init(bob);
        third.Init(cid);

        var bucket = h.Center.config.GetString("photo bucket url");
        // Two widgets show Bob, yet one request for his photo is pending, so the second widget
        // waits on the first one's download.
        Assert.Single(h.Http.Pending, r => r.Url == bucket + "u2.jpg");
        // The body of the 404 is not a picture, so user 3 gets no photo frame and the widget keeps
        // its generated picture.
        h.Http.Reply(h.Http.Pending.First(r => r.Url == bucket + "u3.jpg"), 404, "{\"error\":404}"u8.ToArray());
        h.Http.Reply(h.Http.Pending.First(r => r.Url == bucket + "u2.jpg"), 200, JpegEncoder.Encode(Plain(64, 64, Color.FromHex(0xC03030))));
        h.Host.Frames(2);

        Assert.NotNull(first.photoFrame);
        Assert.Equal(first.photoFrame, second.photoFrame);
        Assert.Null(third.photoFrame);
        // Asking twice for the same player must give the same generated frame.
        Assert.Equal(PhotoCache.DefaultFrame(h.Host, "3"), PhotoCache.DefaultFrame(h.Host, "3"));
    }

    /// <summary>
    /// Five minutes are 300 seconds and the limit is exclusive: 299 still counts as online, 300
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(299, true)]
    [InlineData(300, false)]
    public void The_frame_is_green_while_the_player_was_active_in_the_last_five_minutes(int secondsSinceActive, bool online)
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        var image = host.Root.AddChild(new UserImage(80));
        image.Init(new User("5") { last_active = secondsSinceActive });
        host.Frame();
        Assert.Equal(online ? UserImage.DefaultOnlineColor : UserImage.DefaultOfflineColor, image.frameColor);
    }
}
