using System.Runtime.CompilerServices;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Backend;

namespace Tallowick.Game.Screens;

/// <summary>
/// The players' photos of one scene, kept for the whole run: at most <see cref="Capacity"/>, the
/// one added longest ago going first. Each photo is a round atlas frame of its own slot, so the
/// atlas never holds more than the cache does, and a photo is downloaded only once.
/// </summary>
public sealed class PhotoCache
{
    public const int Capacity = 100;

    /// <summary>Pixels of a cached photo's side.</summary>
    public const int PhotoPixels = 128;

    private static readonly ConditionalWeakTable<GameHost, PhotoCache> Caches = new();
    private readonly GameHost _host;
    private readonly Dictionary<string, int> _slotOf = new(StringComparer.Ordinal);
    private readonly Queue<string> _order = new();
    private readonly Stack<int> _freeSlots = new(Enumerable.Range(0, Capacity).Reverse());
    private readonly HashSet<string> _downloading = new(StringComparer.Ordinal);

    private PhotoCache(GameHost host) => _host = host;

    /// <summary>The cache of a host's scene; none without a host (a node not in a scene yet).</summary>
    public static PhotoCache? Of(GameHost? host) => host is null ? null : Caches.GetValue(host, h => new PhotoCache(h));

    /// <summary>Raised with the user id when a photo has come into the cache.</summary>
    public event Action<string>? Arrived;

    public int Count => _slotOf.Count;

    /// <summary>The user ids in the order they were added, oldest first.</summary>
    public IEnumerable<string> Users => _order;

    public string? FrameOf(string user_id) => _slotOf.TryGetValue(user_id, out var slot) ? SlotFrame(slot) : null;

    public bool IsDownloading(string user_id) => _downloading.Contains(user_id);

    private static string SlotFrame(int slot) => "photo-slot-" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Fetches a photo unless it is cached or on its way; a failed or unreadable download leaves things as they were.</summary>
    public void Download(string user_id, string url)
    {
        if (_slotOf.ContainsKey(user_id) || !_downloading.Add(user_id)) return;
        _host.Http.Get(url, response =>
        {
            _downloading.Remove(user_id);
            if (!response.IsSuccess)
            {
                Log.Info("UserImage->GetImage: no photo for " + user_id + " (" + (response.Error ?? response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)) + ")");
                return;
            }
            // A body that is no picture decodes to nothing (the 8-pixel stand-in of other decoders).
            if (PhotoDecoder.Decode(response.Body) is not { Width: > 8 } picture) return;
            if (_slotOf.ContainsKey(user_id)) return;
            Put(user_id, picture);
        });
    }

    /// <summary>Puts a picture in the cache for a player (replacing the one there), scaled and made round.</summary>
    public void Put(string user_id, PixelCanvas picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (!_slotOf.TryGetValue(user_id, out var slot))
        {
            if (_slotOf.Count >= Capacity)
            {
                var oldest = _order.Dequeue();
                _freeSlots.Push(_slotOf[oldest]);
                _slotOf.Remove(oldest);
            }
            slot = _freeSlots.Pop();
            _slotOf[user_id] = slot;
            _order.Enqueue(user_id);
        }
        var square = SquareCrop(picture);
        var scaled = square.Width == PhotoPixels && square.Height == PhotoPixels ? square : JpegEncoder.ScaleBilinear(square, PhotoPixels, PhotoPixels);
        _host.Atlas.Register(SlotFrame(slot), PhotoPixels, PhotoPixels, Round(scaled));
        Arrived?.Invoke(user_id);
    }

    /// <summary>The middle square of a picture, so that a face is not squeezed.</summary>
    public static PixelCanvas SquareCrop(PixelCanvas picture)
    {
        if (picture.Width == picture.Height) return picture;
        var side = Math.Min(picture.Width, picture.Height);
        int left = (picture.Width - side) / 2, top = (picture.Height - side) / 2;
        var square = new PixelCanvas(side, side);
        for (var y = 0; y < side; y++)
            Array.Copy(picture.Pixels, ((top + y) * picture.Width + left) * 4, square.Pixels, y * side * 4, side * 4);
        return square;
    }

    private static byte[] Round(PixelCanvas picture)
    {
        var pixels = (byte[])picture.Pixels.Clone();
        float r = picture.Width / 2f;
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                var edge = r - MathF.Sqrt(dx * dx + dy * dy);
                var cover = Math.Clamp(edge + 0.5f, 0f, 1f);
                var at = (y * picture.Width + x) * 4 + 3;
                pixels[at] = (byte)(pixels[at] * cover);
            }
        return pixels;
    }

    /// <summary>Background colours of the made-up pictures.</summary>
    private static readonly Color[] DefaultColors =
    [
        Color.FromHex(0x5B8DEF), Color.FromHex(0xE0844B), Color.FromHex(0x57A773), Color.FromHex(0xB36BD1),
        Color.FromHex(0xD35D6E), Color.FromHex(0x3FA7B5), Color.FromHex(0xC9A227), Color.FromHex(0x7D8CA3),
    ];

    /// <summary>The made-up picture of a player without a photo: a disc whose colour follows the user id.</summary>
    public static string DefaultFrame(GameHost? host, string user_id)
    {
        uint hash = 2166136261;
        foreach (var ch in user_id) hash = (hash ^ ch) * 16777619;
        var index = (int)(hash % (uint)DefaultColors.Length);
        var frame = "photo-default-" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (host is not null && !host.Atlas.Contains(frame))
        {
            var color = DefaultColors[index];
            host.Atlas.Register(frame, PhotoPixels, PhotoPixels, c =>
            {
                c.FillRadialGradient(PhotoPixels / 2f, PhotoPixels / 2f, PhotoPixels / 2f, PixelCanvas.Lerp(color, Color.White, 0.3f), color);
                // Head and shoulders, faintly, behind the initial.
                c.FillCircle(PhotoPixels / 2f, PhotoPixels * 0.4f, PhotoPixels * 0.2f, Color.White.WithAlpha(0.16f));
                c.FillEllipse(PhotoPixels / 2f, PhotoPixels * 0.95f, PhotoPixels * 0.36f, PhotoPixels * 0.3f, Color.White.WithAlpha(0.16f));
            });
        }
        return frame;
    }
}
