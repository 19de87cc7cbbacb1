namespace Tallowick.Desktop;

/// <summary>
/// Places rectangles on square pages in shelves (rows of the tallest item so far). Simple, and good
/// enough for a few hundred painted frames that arrive one at a time.
/// </summary>
internal sealed class AtlasPacker(int pageSize)
{
    private readonly List<Page> _pages = [];

    public int PageSize { get; } = pageSize;
    public int PageCount => _pages.Count;

    /// <summary>Finds room for a w×h rectangle: the page index and the top-left corner; false when it is bigger than a page.</summary>
    public bool TryPlace(int w, int h, out int page, out int x, out int y)
    {
        page = x = y = 0;
        if (w > PageSize || h > PageSize) return false;
        for (var p = 0; p < _pages.Count; p++)
            if (_pages[p].TryPlace(w, h, PageSize, out x, out y)) { page = p; return true; }
        var fresh = new Page();
        _pages.Add(fresh);
        page = _pages.Count - 1;
        return fresh.TryPlace(w, h, PageSize, out x, out y);
    }

    private sealed class Page
    {
        private readonly List<(int Y, int Height, int X)> _shelves = [];
        private int _nextShelfY;

        public bool TryPlace(int w, int h, int size, out int x, out int y)
        {
            for (var i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                if (h <= s.Height && s.X + w <= size)
                {
                    x = s.X;
                    y = s.Y;
                    _shelves[i] = s with { X = s.X + w };
                    return true;
                }
            }
            if (_nextShelfY + h <= size && w <= size)
            {
                x = 0;
                y = _nextShelfY;
                _shelves.Add((_nextShelfY, h, w));
                _nextShelfY += h;
                return true;
            }
            x = y = 0;
            return false;
        }
    }
}
