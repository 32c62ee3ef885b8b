/*
 * Draws the gameplay screen's sprites in code, with Painter for shapes and StrokeFont for
 * lettering. Get is the way in: the first call builds one Set while holding gate, and later calls
 * return that same object, so its sprites and arrays are shared by its callers. The Set
 * constructor draws the pictures one after another; Rounded and Round paint the panel and button
 * textures, and NineSlice makes the stretchable ones. Icon coordinates are pixels on a 96 x 96
 * canvas with y growing downwards. Paints stack, so a later shape covers an earlier one and the
 * order of the calls matters.
 */
using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.Art;

/// <summary>
/// The pictures of the gameplay screen, drawn once per run on first use: the four countdown pictures, the five
/// stunt messages, panels, buttons and icons. Icons are white so an image's colour tints them.
/// </summary>
public static class GameplaySprites
{
    static Set? made;
    /// <summary>
    /// Guards made. Callers that arrive while the first one is drawing wait here, so two threads
    /// can't draw two sets.
    /// </summary>
    static readonly object gate = new();

    /// <summary>The pictures (drawn on first use, then shared by every scene).</summary>
    public static Set Get()
    {
        // The field is assigned only after the constructor has returned, so no caller sees a
        // half-built set. If the constructor throws, made stays null and the next call draws again
        // from the start.
        lock (gate) return made ??= new Set();
    }

    /// <summary>The texts of the countdown pictures, in order.</summary>
    public static readonly string[] CountdownTexts = { "3", "2", "1", "GO!" };
    /// <summary>The texts of the stunt messages.</summary>
    public static readonly string[] StuntTexts = { "AWESOME!", "GREAT JUMP!", "INSANE!", "PERFECT!", "SUPER STUNT!" };

    public sealed class Set
    {
        public readonly Sprite[] countdown;
        public readonly Sprite[] stuntMessages;
        /// <summary>A rounded panel (9-slice), white: tint it.</summary>
        public readonly Sprite panel;
        /// <summary>A rounded button face with a soft top light (9-slice), white: tint it.</summary>
        public readonly Sprite button;
        /// <summary>A round button face, white: tint it.</summary>
        public readonly Sprite roundButton;
        public readonly Sprite pause, camera, reset, nitrous, engine, arrows, tilt, wheel, clock, play, home, restart, skip, warning, check, coin;
        /// <summary>A filled gold star and an empty one (in their own colours), a video sign and a plus sign.</summary>
        public readonly Sprite starFull, starEmpty, video, plus;

        internal Set()
        {
            var go = new StrokeFont.Style
            {
                top = new Color(0.75f, 1f, 0.55f), middle = new Color(0.2f, 0.9f, 0.25f), bottom = new Color(0.05f, 0.55f, 0.15f),
                outline = new Color(0.02f, 0.12f, 0.05f),
            };
            var digits = new StrokeFont.Style();
            countdown = new Sprite[CountdownTexts.Length];
            // Index 3 is "GO!", the last of the four texts. It gets the green style and 150 where
            // the digits get 170, so adding or reordering texts means changing the two tests on i
            // as well.
            for (int i = 0; i < CountdownTexts.Length; i++)
                countdown[i] = new Sprite(StrokeFont.Render(CountdownTexts[i], i == 3 ? 150f : 170f, i == 3 ? go : digits, "countdown " + CountdownTexts[i]));

            var stunt = new StrokeFont.Style
            {
                top = new Color(1f, 0.85f, 0.95f), middle = new Color(1f, 0.35f, 0.65f), bottom = new Color(0.7f, 0.1f, 0.55f),
                outline = new Color(0.1f, 0.02f, 0.15f), weight = 1.35f, outlineWidth = 0.9f,
            };
            stuntMessages = StuntTexts.Select(t => new Sprite(StrokeFont.Render(t, 60f, stunt, "stunt " + t))).ToArray();

            // The border of 30 px has to hold the whole rounded corner: the outline starts 1 px in
            // and its radius is 26, so the curve ends at 27. That leaves 36 of the 96 px in the
            // middle to stretch. A radius above 29 would put part of the curve into the stretched
            // strip.
            panel = NineSlice(Rounded(96, 96, 26f, glow: false), 30, "panel");
            button = NineSlice(Rounded(96, 96, 24f, glow: true), 30, "button");
            roundButton = new Sprite(Round(128), "round button");
            pause = Painter.Icon("pause", p =>
            {
                p.Paint(Painter.RoundRect(26, 20, 42, 76, 4), Color.white);
                p.Paint(Painter.RoundRect(54, 20, 70, 76, 4), Color.white);
            });
            play = Painter.Icon("play", p => p.Paint(Painter.Grow(Painter.Polygon(new(32, 20), new(76, 48), new(32, 76)), 2f), Color.white));
            camera = Painter.Icon("camera", p =>
            {
                p.Paint(Painter.RoundRect(14, 30, 82, 76, 9), Color.white);
                p.Paint(Painter.RoundRect(34, 22, 58, 34, 4), Color.white);
                p.Paint(Painter.Circle(48, 53, 15), new Color(0.1f, 0.1f, 0.15f, 1f));
                p.Paint(Painter.Circle(48, 53, 9), Color.white);
                p.Paint(Painter.Circle(72, 39, 3.5f), new Color(0.1f, 0.1f, 0.15f, 1f));
            });
            reset = Painter.Icon("reset", p =>
            {
                // A ring almost closed, with an arrowhead at its open end pointing along the turn.
                p.Paint(Painter.Arc(48, 50, 24, 6, -40, 250), Color.white);
                float a = -40f * MathF.PI / 180f;
                var tip = new Vector2(48 + 24 * MathF.Cos(a), 50 + 24 * MathF.Sin(a));
                var along = new Vector2(-MathF.Sin(a), MathF.Cos(a));   // direction of increasing angle
                var outward = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // The arrow's point goes 14 px against the direction of increasing angle, into the
                // 70-degree gap that the arc from -40 to 250 leaves open. The two base corners sit
                // 4 px back along the arc, 13 px to either side, so the head overlaps the stroke.
                var point = tip - along * 14f;
                p.Paint(Painter.Polygon(point, tip + outward * 13f + along * 4f, tip - outward * 13f + along * 4f), Color.white);
            });
            // Both fields hold the same Sprite object, so whatever is changed on one shows on the
            // other.
            restart = reset;
            nitrous = Painter.Icon("nitrous", p =>
            {
                // A bottle with a flame.
                p.Paint(Painter.RoundRect(36, 30, 60, 84, 10), Color.white);
                p.Paint(Painter.RoundRect(42, 20, 54, 32, 3), Color.white);
                p.Paint(Painter.RoundRect(40, 46, 56, 58, 2), new Color(0.1f, 0.3f, 0.8f, 1f));
                p.Paint(Painter.Polygon(new(64, 14), new(80, 30), new(72, 44), new(84, 54), new(66, 56), new(60, 40)), new Color(1f, 0.75f, 0.2f, 1f));
            });
            engine = Painter.Icon("engine", p =>
            {
                // The power sign: a broken ring and a bar.
                p.Paint(Painter.Arc(48, 52, 25, 6, -55, 235), Color.white);
                p.Paint(Painter.Capsule(new(48, 16), new(48, 48), 6), Color.white);
            });
            arrows = Painter.Icon("arrows", p =>
            {
                p.Paint(Painter.Grow(Painter.Polygon(new(10, 48), new(40, 24), new(40, 72)), 2f), Color.white);
                p.Paint(Painter.Grow(Painter.Polygon(new(86, 48), new(56, 24), new(56, 72)), 2f), Color.white);
            });
            tilt = Painter.Icon("tilt", p =>
            {
                // A phone tipped to one side with a motion arc.
                var c = MathF.Cos(-0.35f); var s = MathF.Sin(-0.35f);
                // Turns a point given relative to the phone's middle by -0.35 radians, about 20
                // degrees, and moves it to (48, 52). With y downwards this is anticlockwise: R(0,
                // -26), the middle of the top edge, lands near (39, 28), so the phone leans left.
                Vector2 R(float x, float y) => new(48 + (x * c - y * s), 52 + (x * s + y * c));
                p.Paint(Painter.Grow(Painter.Polygon(R(-15, -26), R(15, -26), R(15, 26), R(-15, 26)), 4f), Color.white);
                p.Paint(Painter.Polygon(R(-10, -19), R(10, -19), R(10, 17), R(-10, 17)), new Color(0.15f, 0.2f, 0.35f, 1f));
                p.Paint(Painter.Arc(48, 52, 40, 3.5f, -150, -105), Color.white);
                p.Paint(Painter.Arc(48, 52, 40, 3.5f, -75, -30), Color.white);
            });
            wheel = Painter.Icon("wheel", p =>
            {
                p.Paint(Painter.Ring(48, 48, 32, 7), Color.white);
                p.Paint(Painter.Circle(48, 48, 9), Color.white);
                p.Paint(Painter.Capsule(new(20, 44), new(76, 44), 5), Color.white);
                p.Paint(Painter.Capsule(new(48, 48), new(48, 78), 5), Color.white);
            });
            clock = Painter.Icon("clock", p =>
            {
                p.Paint(Painter.Ring(48, 50, 32, 6), Color.white);
                p.Paint(Painter.Capsule(new(48, 50), new(48, 28), 4.5f), Color.white);
                p.Paint(Painter.Capsule(new(48, 50), new(64, 58), 4.5f), Color.white);
                p.Paint(Painter.RoundRect(40, 8, 56, 16, 3), Color.white);
            });
            home = Painter.Icon("home", p =>
            {
                p.Paint(Painter.Grow(Painter.Polygon(new(48, 14), new(84, 46), new(12, 46)), 2f), Color.white);
                p.Paint(Painter.RoundRect(22, 44, 74, 82, 3), Color.white);
                p.Paint(Painter.RoundRect(40, 56, 56, 82, 2), new Color(0.15f, 0.2f, 0.35f, 1f));
            });
            skip = Painter.Icon("skip", p =>
            {
                p.Paint(Painter.Grow(Painter.Polygon(new(14, 22), new(46, 48), new(14, 74)), 2f), Color.white);
                p.Paint(Painter.Grow(Painter.Polygon(new(44, 22), new(76, 48), new(44, 74)), 2f), Color.white);
                p.Paint(Painter.RoundRect(76, 22, 86, 74, 2), Color.white);
            });
            warning = Painter.Icon("warning", p =>
            {
                p.Paint(Painter.Grow(Painter.Polygon(new(48, 12), new(88, 82), new(8, 82)), 4f), Color.white);
                p.Paint(Painter.Capsule(new(48, 36), new(48, 60), 5), new Color(0.1f, 0.1f, 0.1f, 1f));
                p.Paint(Painter.Circle(48, 72, 5.5f), new Color(0.1f, 0.1f, 0.1f, 1f));
            });
            check = Painter.Icon("check", p => p.Paint(Painter.Polyline(8, new(20, 50), new(40, 70), new(78, 28)), Color.white));
            coin = Painter.Icon("coin", p =>
            {
                // A gold coin with a raised rim and a star, in its own colours.
                p.Paint(Painter.Circle(48, 50, 40), new Color(0.55f, 0.33f, 0.02f, 1f));
                // The bright face has the same radius as the dark disc but sits 3 px higher, so a
                // dark crescent shows along the lower edge and gives the coin its thickness.
                p.Paint(Painter.Circle(48, 47, 40), Painter.Vertical(8, 88, new Color(1f, 0.93f, 0.45f), new Color(1f, 0.75f, 0.15f), new Color(0.85f, 0.5f, 0.05f)));
                p.Paint(Painter.Ring(48, 47, 31, 2.5f), new Color(0.75f, 0.45f, 0.02f, 0.8f));
                var star = new Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    float a = (-90f + i * 36f) * MathF.PI / 180f, r = i % 2 == 0 ? 22f : 9.5f;
                    star[i] = new Vector2(48 + r * MathF.Cos(a), 48 + r * MathF.Sin(a));
                }
                p.Paint(Painter.Polygon(star), new Color(1f, 0.97f, 0.75f, 1f));
            });
            starFull = Painter.Icon("star full", p =>
            {
                p.Paint(Painter.Grow(Painter.Polygon(Painter.StarPoints(48, 52, 44, 19)), 3f), new Color(0.55f, 0.33f, 0.02f, 1f));
                // The gold star is smaller than the brown one under it and 2 px higher, which
                // leaves a brown outline that is wider below than above. With three stops the
                // gradient reaches its second colour halfway, at y 48.
                p.Paint(Painter.Grow(Painter.Polygon(Painter.StarPoints(48, 50, 42, 18)), 1.5f),
                    Painter.Vertical(8, 88, new Color(1f, 0.95f, 0.55f), new Color(1f, 0.78f, 0.15f), new Color(0.92f, 0.52f, 0.05f)));
            });
            starEmpty = Painter.Icon("star empty", p =>
            {
                // Uses the same centre and radii as the gold face of starFull, so the two stars
                // line up when one replaces the other. The smaller dark star on top leaves a pale
                // rim.
                p.Paint(Painter.Grow(Painter.Polygon(Painter.StarPoints(48, 50, 42, 18)), 1.5f), new Color(0.85f, 0.88f, 0.95f, 0.9f));
                p.Paint(Painter.Grow(Painter.Polygon(Painter.StarPoints(48, 50, 34, 14.5f)), 0.5f), new Color(0.16f, 0.2f, 0.34f, 1f));
            });
            video = Painter.Icon("video", p =>
            {
                p.Paint(Painter.RoundRect(10, 22, 86, 76, 10), Color.white);
                p.Paint(Painter.Grow(Painter.Polygon(new(40, 34), new(64, 49), new(40, 64)), 1.5f), new Color(0.1f, 0.12f, 0.2f, 1f));
            });
            plus = Painter.Icon("plus", p =>
            {
                p.Paint(Painter.Capsule(new(48, 20), new(48, 76), 8), Color.white);
                p.Paint(Painter.Capsule(new(20, 48), new(76, 48), 8), Color.white);
            });
        }
    }

    static Sprite NineSlice(Texture2D t, int border, string name) => new(t, name) { border = (border, border, border, border) };

    /// <summary>A rounded rectangle: white face, a faint darker rim and, for buttons, a lighter upper half.</summary>
    static Texture2D Rounded(int w, int h, float radius, bool glow)
    {
        var p = new Painter(w, h);
        var outer = Painter.RoundRect(1, 1, w - 1, h - 1, radius);
        p.Paint(outer, new Color(0.72f, 0.72f, 0.76f, 1f));
        // The face lies 3 px further in and its radius is 3 px smaller, so both curves share a
        // centre and the rim stays 3 px wide around the corners. The radius has to be at least 3
        // for that.
        var inner = Painter.RoundRect(4, 4, w - 4, h - 4, radius - 3);
        p.Paint(inner, glow ? Painter.Vertical(4, h - 4, Color.white, new Color(0.93f, 0.93f, 0.95f), new Color(0.82f, 0.82f, 0.86f)) : (_, _) => Color.white);
        return p.ToTexture(glow ? "button face" : "panel face");
    }

    /// <summary>
    /// Paints a disc button in three layers: a translucent shadow moved 2 px down, a grey rim and a
    /// shaded face. For size 128 the centre is 64, and the shadow's lower edge is at 66 + 62 = 128,
    /// just on the canvas edge; the rim ends at 125, so 3 px of shadow show below.
    /// </summary>
    static Texture2D Round(int size)
    {
        var p = new Painter(size, size);
        float c = size / 2f;
        p.Paint(Painter.Circle(c, c + 2, c - 2), new Color(0f, 0f, 0f, 0.35f));
        p.Paint(Painter.Circle(c, c, c - 3), new Color(0.74f, 0.74f, 0.78f, 1f));
        // The gradient runs from 7 to size - 7, which are the top and bottom of this circle; if
        // the radius changes, both ends have to follow.
        p.Paint(Painter.Circle(c, c, c - 7), Painter.Vertical(7, size - 7, Color.white, new Color(0.9f, 0.9f, 0.93f), new Color(0.8f, 0.8f, 0.85f)));
        return p.ToTexture("round face");
    }
}
