using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Settings;

/// <summary>
/// Lays the settings screen out for the window's shape: side by side in a wide window (a label at the left of each
/// row, its choice at the right, on a sheet of 1240 by 700 units), stacked in a tall one (each row's label above its
/// choice across the whole sheet, in larger text, the tabs in two rows), so the screen reads well both at 1280x720
/// and in a window taller than it is wide. Every widget of the screen has its place for both; the shape is looked at
/// each frame and the places change when it does.
/// </summary>
public sealed class SettingsFit : Behaviour
{
    /// <summary>A window is taken as tall when its canvas is higher than it is wide and has room for the tall sheet
    /// (a 9:16 window has; a squarer one keeps the wide places, which fit any window).</summary>
    public bool IsTall(WidgetSystem ws) => ws.canvasHeight > ws.canvasWidth && ws.canvasHeight >= tallSheet.Y + 40f;

    readonly List<(WidgetRect wr, Rect wide, Rect tall)> places = new();
    readonly List<(Text text, float wide, float tall)> sizes = new();
    /// <summary>Whether the tall places are in force now (null before the first look).</summary>
    public bool? tall { get; private set; }

    public void Add(WidgetRect wr, Rect wide, Rect tall) => places.Add((wr, wide, tall));
    /// <summary>The sheet, in the middle of the window, and its sizes.</summary>
    public WidgetRect? sheet;
    public Vector2 wideSheet, tallSheet;
    public void Add(Text t, float wide, float tall) => sizes.Add((t, wide, tall));

    protected override void OnEnable() => Look();
    protected override void LateUpdate() => Look();

    void Look()
    {
        bool now = IsTall(WidgetSystem.For(gameObject.engine));
        if (now == tall) return;
        tall = now;
        sheet?.Place(new Vector2(0.5f, 0.5f), now ? tallSheet : wideSheet, Vector2.Zero, new Vector2(0.5f, 0.5f));
        foreach (var (wr, wide, t) in places)
        {
            var r = now ? t : wide;
            wr.Place(Vector2.Zero, new Vector2(r.width, r.height), new Vector2(r.x, r.y), Vector2.Zero);
        }
        foreach (var (text, wide, t) in sizes) text.fontSize = now ? t : wide;
    }
}
