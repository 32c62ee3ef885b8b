using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content;

/// <summary>
/// Lays out a level list's tiles for the window's shape. In a window of 16:9 or wider the tiles keep the places and
/// the size they were built with. In a taller window the canvas is 1280 units wide but much taller, so the same
/// tiles would show small, their course names hardly readable: there the grid takes fewer columns and more rows and
/// grows each tile (up to <see cref="MostGrowth"/> times), with everything on it (number, name, lock, badges) and
/// the gaps between them grown alike. It lays out again whenever the canvas changes shape.
/// </summary>
public sealed class LevelGrid : Behaviour
{
    /// <summary>The most a tile grows in a tall window.</summary>
    public const float MostGrowth = 2.4f;
    /// <summary>Canvas units across the grid may take, and units of height it may take in the 720-unit-high canvas.</summary>
    public const float Width = 1180f, Height = 400f;

    sealed class Tile
    {
        public WidgetRect rect = null!;
        public Vector2 place;
        public readonly List<(WidgetRect rect, Vector2 size, Vector2 place)> parts = new();
        public readonly List<(Text text, float size)> texts = new();
    }

    readonly List<Tile> tiles = new();
    float size, gap;
    Vector2 laidOutFor;

    /// <summary>How much the tiles are grown now (1 in a window of 16:9 or wider).</summary>
    public float growth { get; private set; } = 1f;
    public int columns { get; private set; }

    /// <summary>Takes the built tiles (square, <paramref name="tileSize"/> units, <paramref name="tileGap"/> apart,
    /// already in their 16:9 places) and remembers their parts' sizes, places and text sizes.</summary>
    public void Take(IEnumerable<GameObject> built, float tileSize, float tileGap, int builtColumns)
    {
        size = tileSize; gap = tileGap; columns = builtColumns;
        foreach (var go in built)
        {
            var tile = new Tile { rect = go.GetComponent<WidgetRect>()! };
            tile.place = tile.rect.anchoredPosition;
            Collect(go.transform, tile);
            tiles.Add(tile);
        }
        laidOutFor = default;
    }

    static void Collect(Transform t, Tile tile)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (go.GetComponent<WidgetRect>() is { } r) tile.parts.Add((r, r.sizeDelta, r.anchoredPosition));
            if (go.GetComponent<Text>() is { } text) tile.texts.Add((text, text.fontSize));
            Collect(go.transform, tile);
        }
    }

    protected override void OnEnable() => Follow();
    protected override void LateUpdate() => Follow();

    void Follow()
    {
        var ws = WidgetSystem.Current;
        var shape = new Vector2(ws.canvasWidth, ws.canvasHeight);
        if (shape != laidOutFor) LayOut(shape.X, shape.Y);
    }

    /// <summary>Lays the tiles out for a canvas of this many units.</summary>
    public void LayOut(float canvasWidth, float canvasHeight)
    {
        laidOutFor = new Vector2(canvasWidth, canvasHeight);
        int count = tiles.Count;
        if (count == 0 || size <= 0) return;
        // The height the grid may take beyond the 720-unit-high canvas's share.
        float height = Height + Math.Max(0f, canvasHeight - WidgetSystem.ReferenceHeight);
        int cols = columns;
        float k = 1f;
        if (canvasHeight * WidgetSystem.ReferenceWidth > canvasWidth * WidgetSystem.ReferenceHeight + 1f)
        {
            // Grown tiles keep the gap in proportion: a tile and its gap are (1 + gap/size) tiles.
            float g = gap / size;
            int empty = int.MaxValue;
            for (int c = 1; c <= count; c++)
            {
                int r = (count + c - 1) / c;
                float fit = MathF.Min(Math.Min(canvasWidth, Width) / (c + (c - 1) * g), height / (r + (r - 1) * g));
                float grow = Math.Clamp(fit / size, 1f, MostGrowth);
                int left = r * c - count;
                if (grow > k + 1e-3f || (MathF.Abs(grow - k) <= 1e-3f && left < empty)) { k = grow; cols = c; empty = left; }
            }
            if (k <= 1f + 1e-3f) { k = 1f; cols = columns; }
        }
        growth = k;
        float s = size * k, gp = gap * k;
        int rows = (count + cols - 1) / cols;
        float gridW = cols * s + (cols - 1) * gp, gridH = rows * s + (rows - 1) * gp;
        for (int i = 0; i < count; i++)
        {
            var t = tiles[i];
            t.rect.sizeDelta = new Vector2(s, s);
            t.rect.anchoredPosition = k == 1f && cols == columns
                ? t.place
                : new Vector2(-gridW / 2f + s / 2f + (i % cols) * (s + gp), -gridH / 2f + s / 2f + (i / cols) * (s + gp));
            foreach (var (r, sz, at) in t.parts) { r.sizeDelta = sz * k; r.anchoredPosition = at * k; }
            foreach (var (text, fs) in t.texts) text.fontSize = fs * k;
        }
    }
}
