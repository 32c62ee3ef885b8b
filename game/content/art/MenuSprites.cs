/*
 * Draws the sprites of the splash and the menu, several at a time. Prepare may be called early to
 * start the work on a worker thread; Get works without it and draws the set itself if nobody has
 * yet. The Set constructor starts a task per picture, then waits for the tasks and copies their
 * sprites into the readonly fields. Drawings made with Painter have a canvas of their own, so the
 * tasks share no pixels. The building thread holds gate throughout, so a drawing must not call Get
 * or Prepare here: it would wait for gate while the constructor waits for it.
 */
using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.Art;

/// <summary>
/// The pictures of the splash and the menu, drawn once per run on first use: the title lettering, the backdrop,
/// the mode badges and the menu's icons. Icons are white so an image's colour tints them; the panels, buttons and
/// the coin come from <see cref="GameplaySprites"/> so every screen of the game shares one look.
/// </summary>
public static class MenuSprites
{
    static Set? made;
    static readonly object gate = new();

    public static Set Get()
    {
        // Whoever enters first draws the set, be it the worker from Prepare or a caller; the other
        // waits at the lock and then gets the same object.
        lock (gate) return made ??= new Set();
    }

    static Task? preparing;

    /// <summary>Draws the gameplay's and the menu's pictures on a worker thread (once per run); <see cref="Get"/>
    /// waits for them.</summary>
    public static void Prepare()
    {
        lock (gate)
        {
            if (made != null || preparing != null) return;
            // Returns at once, leaving the work to the worker. The worker's own call of Get needs
            // this gate, so it waits until Prepare has let go of it. GameplaySprites.Get takes and
            // releases its own gate first, so the worker does not hold the two together.
            preparing = Task.Run(() => { GameplaySprites.Get(); Get(); });
        }
    }

    public sealed class Set
    {
        public readonly Sprite title, titleSmall, backdrop, vignette, racingBadge, doduBadge;
        public readonly Sprite lockIcon, gear, star, flag, left, right, back, speaker, music, exit, video, globe, shield, gift, car, trophy, stopwatch;

        internal Set()
        {
            // Both title tasks get this one style object and may run at the same time, so it must
            // not be changed after they have started.
            var titleStyle = new StrokeFont.Style
            {
                top = new Color(1f, 0.98f, 0.7f), middle = new Color(1f, 0.72f, 0.1f), bottom = new Color(0.95f, 0.3f, 0.05f),
                outline = new Color(0.08f, 0.03f, 0.16f), weight = 1.45f, outlineWidth = 1.0f, spacing = 1.9f,
            };
            var title_ = Task.Run(() => new Sprite(StrokeFont.Render("STUNTWAY", 120f, titleStyle, "title"), "title"));
            var titleSmall_ = Task.Run(() => new Sprite(StrokeFont.Render("STUNTWAY", 44f, titleStyle, "title small"), "title small"));
            var backdrop_ = Task.Run(() => new Sprite(Backdrop(320, 180), "menu backdrop"));
            var vignette_ = Task.Run(() => new Sprite(Vignette(160, 90), "vignette"));
            var racingBadge_ = Task.Run(() => Badge("racing badge", new Color(0.95f, 0.32f, 0.2f), new Color(0.55f, 0.08f, 0.1f), p =>
            {
                // A chequered flag on a pole.
                p.Paint(Painter.Capsule(new(52, 40), new(52, 150), 5), Color.white);
                for (int r = 0; r < 4; r++)
                    for (int c = 0; c < 5; c++)
                    {
                        // Each column starts 1.6 px lower than the one before, and each cell's
                        // right edge is 1.6 px lower than its left, so neighbours meet without a
                        // step. Cell r 0, c 1 starts at (72, 43.6), just where the right edge of c
                        // 0 begins.
                        float x = 58 + c * 14, y = 42 + r * 12 + c * 1.6f;
                        var col = (r + c) % 2 == 0 ? Color.white : new Color(0.1f, 0.1f, 0.12f, 1f);
                        p.Paint(Painter.Polygon(new(x, y), new(x + 14, y + 1.6f), new(x + 14, y + 13.6f), new(x, y + 12)), col);
                    }
            }));
            var doduBadge_ = Task.Run(() => Badge("dodu badge", new Color(0.25f, 0.6f, 1f), new Color(0.08f, 0.15f, 0.5f), p =>
            {
                // A ramp and a car flying off it, with a loop behind.
                p.Paint(Painter.Ring(96, 82, 40, 7), new Color(1f, 1f, 1f, 0.45f));
                p.Paint(Painter.Polygon(new(30, 150), new(110, 150), new(110, 118)), Color.white);
                var car = Painter.Union(Painter.RoundRect(112, 84, 166, 104, 7), Painter.RoundRect(124, 72, 152, 90, 6));
                p.Paint(Rotated(car, 139, 92, -0.35f), Color.white);
                // The wheels are not part of the turned shape. Their centres are placed by hand on
                // the slope, 12 px up over 32 px across, so a new angle above means moving them
                // too.
                p.Paint(Painter.Circle(124, 112, 7), Color.white);
                p.Paint(Painter.Circle(156, 100, 7), Color.white);
            }));

            var lockIcon_ = Task.Run(() => Painter.Icon("lock", p =>
            {
                p.Paint(Painter.Subtract(Painter.RoundRect(26, 12, 70, 60, 20), Painter.RoundRect(36, 22, 60, 58, 12)), Color.white);
                p.Paint(Painter.RoundRect(16, 42, 80, 88, 9), Color.white);
                p.Paint(Painter.Circle(48, 60, 7), new Color(0.12f, 0.14f, 0.22f, 1f));
                p.Paint(Painter.RoundRect(45, 60, 51, 76, 2), new Color(0.12f, 0.14f, 0.22f, 1f));
            }));
            var gear_ = Task.Run(() => Painter.Icon("gear", p =>
            {
                var teeth = new List<Painter.Distance> { Painter.Circle(48, 48, 28) };
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // Each tooth starts at radius 26, inside the disc of 28, so no gap opens
                    // between them, and ends at 36 + 7 = 43, which keeps it within the 48 px from
                    // the centre to the canvas edge.
                    teeth.Add(Painter.Capsule(new Vector2(48, 48) + d * 26, new Vector2(48, 48) + d * 36, 7));
                }
                p.Paint(Painter.Subtract(Painter.Union(teeth.ToArray()), Painter.Circle(48, 48, 12)), Color.white);
            }));
            var star_ = Task.Run(() => Painter.Icon("star", p => p.Paint(Painter.Polygon(Painter.StarPoints(48, 50, 40, 17)), Color.white)));
            var flag_ = Task.Run(() => Painter.Icon("flag", p =>
            {
                p.Paint(Painter.Capsule(new(22, 12), new(22, 86), 4.5f), Color.white);
                // Only the cells with an even r + c are painted; the others stay transparent. The
                // cells cover 26 to 82 by 14 to 56, the same box as the 2 px frame below, which
                // closes the open cells at the border.
                for (int r = 0; r < 3; r++)
                    for (int c = 0; c < 4; c++)
                        if ((r + c) % 2 == 0) p.Paint(Painter.RoundRect(26 + c * 14, 14 + r * 14, 40 + c * 14, 28 + r * 14, 1), Color.white);
                p.Paint(Painter.Subtract(Painter.RoundRect(26, 14, 82, 56, 2), Painter.RoundRect(28, 16, 80, 54, 1)), Color.white);
            }));
            var left_ = Task.Run(() => Painter.Icon("left", p => p.Paint(Painter.Polyline(9, new(60, 16), new(30, 48), new(60, 80)), Color.white)));
            var right_ = Task.Run(() => Painter.Icon("right", p => p.Paint(Painter.Polyline(9, new(36, 16), new(66, 48), new(36, 80)), Color.white)));
            var back_ = Task.Run(() => Painter.Icon("back", p =>
            {
                p.Paint(Painter.Polyline(8, new(40, 22), new(16, 46), new(40, 70)), Color.white);
                p.Paint(Painter.Capsule(new(18, 46), new(80, 46), 8), Color.white);
            }));
            var speaker_ = Task.Run(() => Painter.Icon("speaker", p =>
            {
                p.Paint(Painter.Polygon(new(12, 36), new(30, 36), new(52, 16), new(52, 80), new(30, 60), new(12, 60)), Color.white);
                p.Paint(Painter.Arc(52, 48, 16, 4, -50, 50), Color.white);
                p.Paint(Painter.Arc(52, 48, 30, 4, -50, 50), Color.white);
            }));
            var music_ = Task.Run(() => Painter.Icon("music", p =>
            {
                p.Paint(Painter.Circle(30, 72, 12), Color.white);
                p.Paint(Painter.Circle(70, 62, 12), Color.white);
                // The stems stand 10 px right of the note centres and reach 4 px to each side, so
                // their outer edges, 36 and 84, match the ends of the beam.
                p.Paint(Painter.Capsule(new(40, 72), new(40, 22), 4), Color.white);
                p.Paint(Painter.Capsule(new(80, 62), new(80, 14), 4), Color.white);
                p.Paint(Painter.Polygon(new(36, 18), new(84, 8), new(84, 24), new(36, 34)), Color.white);
            }));
            var exit_ = Task.Run(() => Painter.Icon("exit", p =>
            {
                p.Paint(Painter.Subtract(Painter.RoundRect(14, 12, 58, 84, 4), Painter.RoundRect(22, 20, 50, 76, 2)), Color.white);
                p.Paint(Painter.Capsule(new(40, 48), new(80, 48), 6), Color.white);
                p.Paint(Painter.Polyline(6, new(66, 32), new(82, 48), new(66, 64)), Color.white);
            }));
            var video_ = Task.Run(() => Painter.Icon("video", p =>
            {
                p.Paint(Painter.RoundRect(8, 20, 88, 76, 12), Color.white);
                p.Paint(Painter.Polygon(new(40, 34), new(62, 48), new(40, 62)), new Color(0.15f, 0.2f, 0.35f, 1f));
            }));
            var globe_ = Task.Run(() => Painter.Icon("globe", p =>
            {
                p.Paint(Painter.Ring(48, 48, 34, 5), Color.white);
                p.Paint(Painter.Capsule(new(16, 48), new(80, 48), 3.5f), Color.white);
                p.Paint(Painter.Capsule(new(48, 14), new(48, 82), 3.5f), Color.white);
                // Arc knows only one radius, so the meridian is built from ArcPoints with 16
                // across and 34 down. This is the right half, from top to bottom; the next line
                // adds the left half and closes the ellipse.
                p.Paint(Painter.Polyline(3.5f, Painter.ArcPoints(48, 48, 16, 34, -90, 90, 20)), Color.white);
                p.Paint(Painter.Polyline(3.5f, Painter.ArcPoints(48, 48, 16, 34, 90, 270, 20)), Color.white);
            }));
            var shield_ = Task.Run(() => Painter.Icon("shield", p =>
            {
                p.Paint(Painter.Polygon(new(48, 10), new(82, 22), new(78, 56), new(48, 88), new(18, 56), new(14, 22)), Color.white);
                p.Paint(Painter.Polyline(6, new(32, 48), new(44, 60), new(66, 36)), new Color(0.15f, 0.2f, 0.35f, 1f));
            }));
            var gift_ = Task.Run(() => Painter.Icon("gift", p =>
            {
                p.Paint(Painter.RoundRect(14, 40, 82, 86, 5), Color.white);
                p.Paint(Painter.RoundRect(10, 28, 86, 44, 4), Color.white);
                p.Paint(Painter.RoundRect(42, 28, 54, 86, 1), new Color(0.9f, 0.25f, 0.3f, 1f));
                p.Paint(Painter.Ring(36, 20, 9, 4), Color.white);
                p.Paint(Painter.Ring(60, 20, 9, 4), Color.white);
            }));
            var car_ = Task.Run(() => Painter.Icon("car", p =>
            {
                p.Paint(Painter.RoundRect(8, 44, 88, 70, 10), Color.white);
                p.Paint(Painter.Polygon(new(24, 46), new(34, 24), new(64, 24), new(76, 46)), Color.white);
                p.Paint(Painter.Polygon(new(32, 44), new(39, 30), new(58, 30), new(66, 44)), new Color(0.15f, 0.2f, 0.35f, 1f));
                p.Paint(Painter.Circle(28, 72, 11), new Color(0.15f, 0.2f, 0.35f, 1f));
                p.Paint(Painter.Circle(68, 72, 11), new Color(0.15f, 0.2f, 0.35f, 1f));
                p.Paint(Painter.Circle(28, 72, 7), Color.white);
                p.Paint(Painter.Circle(68, 72, 7), Color.white);
            }));
            var trophy_ = Task.Run(() => Painter.Icon("trophy", p =>
            {
                p.Paint(Painter.Polygon(new(24, 12), new(72, 12), new(66, 46), new(48, 58), new(30, 46)), Color.white);
                // Angles run clockwise from the right, so 90 to 270 is the left half of a circle
                // and -90 to 90 the right half, one handle for each side.
                p.Paint(Painter.Arc(24, 28, 11, 4, 90, 270), Color.white);
                p.Paint(Painter.Arc(72, 28, 11, 4, -90, 90), Color.white);
                p.Paint(Painter.RoundRect(42, 56, 54, 72, 2), Color.white);
                p.Paint(Painter.RoundRect(28, 72, 68, 84, 3), Color.white);
            }));
            var stopwatch_ = Task.Run(() => Painter.Icon("stopwatch", p =>
            {
                p.Paint(Painter.Ring(48, 54, 30, 6), Color.white);
                p.Paint(Painter.Capsule(new(48, 54), new(48, 34), 4.5f), Color.white);
                p.Paint(Painter.RoundRect(40, 10, 56, 20, 3), Color.white);
                p.Paint(Painter.Capsule(new(48, 18), new(48, 26), 4), Color.white);
            }));
            // Each picture is drawn on a thread of its own (the first start waits for them); their fields are set
            // once all are drawn.
            title = title_.Result;
            // Result blocks until its task is done. If the drawing failed it throws here, the
            // constructor doesn't finish and made stays null, so a later Get tries again.
            titleSmall = titleSmall_.Result;
            backdrop = backdrop_.Result;
            vignette = vignette_.Result;
            racingBadge = racingBadge_.Result;
            doduBadge = doduBadge_.Result;
            lockIcon = lockIcon_.Result;
            gear = gear_.Result;
            star = star_.Result;
            flag = flag_.Result;
            left = left_.Result;
            right = right_.Result;
            back = back_.Result;
            speaker = speaker_.Result;
            music = music_.Result;
            exit = exit_.Result;
            video = video_.Result;
            globe = globe_.Result;
            shield = shield_.Result;
            gift = gift_.Result;
            car = car_.Result;
            trophy = trophy_.Result;
            stopwatch = stopwatch_.Result;
        }
    }

    /// <summary>
    /// Turns a shape by angle radians about (cx, cy) by turning the asked point the other way. For
    /// -0.35 and the point 10 px right of the centre, it asks d at about (cx + 9.4, cy + 3.4). A
    /// turn keeps lengths, so the result is still a distance in pixels and the soft edge keeps its
    /// width.
    /// </summary>
    static Painter.Distance Rotated(Painter.Distance d, float cx, float cy, float angle)
    {
        float c = MathF.Cos(-angle), s = MathF.Sin(-angle);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return d(cx + dx * c - dy * s, cy + dx * s + dy * c);
        };
    }

    /// <summary>A round badge for a mode: a gradient disc with a light rim and a picture on it.</summary>
    static Sprite Badge(string name, Color light, Color dark, Action<Painter> draw)
    {
        var p = new Painter(192, 192);
        // The shadow is the disc moved 3 px down, so it shows only along the lower edge. The
        // caller's picture is drawn last, on a 192 x 192 canvas whose centre is (96, 96).
        p.Paint(Painter.Circle(96, 99, 88), new Color(0f, 0f, 0f, 0.35f));
        p.Paint(Painter.Circle(96, 96, 88), Painter.Vertical(8, 184, light, dark));
        p.Paint(Painter.Ring(96, 96, 84, 3), new Color(1f, 1f, 1f, 0.55f));
        draw(p);
        return new Sprite(p.ToTexture(name), name);
    }

    /// <summary>The menu's backdrop: a dusk sky over a dark skyline of ramps and a loop, drawn small and stretched.</summary>
    static Texture2D Backdrop(int w, int h)
    {
        var p = new Painter(w, h);
        p.Paint((_, _) => -1f, Painter.Vertical(0, h, new Color(0.1f, 0.12f, 0.32f), new Color(0.42f, 0.2f, 0.45f), new Color(0.95f, 0.45f, 0.25f)));
        // A low sun.
        p.Paint(Painter.Circle(w * 0.72f, h * 0.74f, 26), new Color(1f, 0.75f, 0.4f, 0.55f));
        p.Paint(Painter.Circle(w * 0.72f, h * 0.74f, 18), new Color(1f, 0.88f, 0.6f, 0.8f));
        var ink = new Color(0.07f, 0.06f, 0.16f, 1f);
        // The skyline: a ramp, a loop on its stand, a jump and flat road.
        p.Paint(Painter.Polygon(new(0, h), new(0, h * 0.86f), new(w * 0.18f, h * 0.86f), new(w * 0.34f, h * 0.66f), new(w * 0.34f, h)), ink);
        p.Paint(Painter.Ring(w * 0.52f, h * 0.62f, h * 0.2f, 3.2f), ink);
        // The stand starts at 0.8 h, 144 for a height of 180, and the loop's stroke ends near 151,
        // so the two overlap; with the same ink the join is not visible.
        p.Paint(Painter.RoundRect(w * 0.5f, h * 0.8f, w * 0.54f, h, 1), ink);
        p.Paint(Painter.Polygon(new(w * 0.62f, h), new(w * 0.86f, h * 0.78f), new(w * 0.86f, h)), ink);
        p.Paint(Painter.RoundRect(0, h * 0.93f, w, h + 4, 0), ink);
        return p.ToTexture("menu backdrop");
    }

    /// <summary>A soft darkening towards the edges, laid over the backdrop.</summary>
    static Texture2D Vignette(int w, int h)
    {
        var p = new Painter(w, h);
        p.Paint((_, _) => -1f, (x, y) =>
        {
            // Scales the offset from the middle so that each side of the canvas is at 1, which
            // makes the dark edge an ellipse.
            float dx = (x - w / 2f) / (w / 2f), dy = (y - h / 2f) / (h / 2f);
            // Nothing is darkened up to 0.55. Halfway along a side the length is 1, giving 0.45
            // and an alpha of about 0.34; in a corner it is 1.41, giving 0.86 and about 0.65.
            float d = Math.Clamp(MathF.Sqrt(dx * dx + dy * dy) - 0.55f, 0f, 1f);
            return new Color(0f, 0f, 0.04f, d * 0.75f);
        });
        return p.ToTexture("vignette");
    }
}
