namespace Quandle.Packer;

/// <summary>
/// Places rectangles in one bin with the maximal-rectangles method (best short side fit): it keeps every
/// maximal free rectangle, puts each new rectangle where it leaves the least on its shorter side, and
/// splits and prunes the free list after each placement. No rotation.
/// </summary>
public sealed class MaxRectsPacker
{
    private readonly List<Rect> _free = new();

    public MaxRectsPacker(int width, int height)
    {
        Width = width;
        Height = height;
        _free.Add(new Rect(0, 0, width, height));
    }

    public int Width { get; }

    public int Height { get; }

    public readonly record struct Rect(int X, int Y, int W, int H)
    {
        public int Right => X + W;
        public int Bottom => Y + H;

        public bool Contains(Rect o) => o.X >= X && o.Y >= Y && o.Right <= Right && o.Bottom <= Bottom;

        public bool Intersects(Rect o) => o.X < Right && o.Right > X && o.Y < Bottom && o.Bottom > Y;
    }

    /// <summary>Places a w x h rectangle; null when it fits nowhere.</summary>
    public Rect? Place(int w, int h)
    {
        int bestShort = int.MaxValue, bestLong = int.MaxValue;
        Rect? best = null;
        foreach (var f in _free)
        {
            if (f.W < w || f.H < h) continue;
            int leftW = f.W - w, leftH = f.H - h;
            int shortSide = Math.Min(leftW, leftH), longSide = Math.Max(leftW, leftH);
            if (shortSide < bestShort || (shortSide == bestShort && longSide < bestLong))
            {
                bestShort = shortSide;
                bestLong = longSide;
                best = new Rect(f.X, f.Y, w, h);
            }
        }
        if (best is { } placed) Split(placed);
        return best;
    }

    private void Split(Rect used)
    {
        var added = new List<Rect>();
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var f = _free[i];
            if (!f.Intersects(used)) continue;
            _free.RemoveAt(i);
            if (used.X > f.X) added.Add(new Rect(f.X, f.Y, used.X - f.X, f.H));
            if (used.Right < f.Right) added.Add(new Rect(used.Right, f.Y, f.Right - used.Right, f.H));
            if (used.Y > f.Y) added.Add(new Rect(f.X, f.Y, f.W, used.Y - f.Y));
            if (used.Bottom < f.Bottom) added.Add(new Rect(f.X, used.Bottom, f.W, f.Bottom - used.Bottom));
        }
        _free.AddRange(added);
        // Drop free rectangles that lie wholly inside another: they add nothing and slow every search.
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            for (int j = 0; j < _free.Count; j++)
            {
                if (i != j && _free[j].Contains(_free[i]) && (_free[i] != _free[j] || j < i))
                {
                    _free.RemoveAt(i);
                    break;
                }
            }
        }
    }
}
