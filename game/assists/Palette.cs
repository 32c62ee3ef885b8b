using Stuntway.Platform.Engine;

namespace Stuntway.Game.Assists;

/// <summary>
/// The colours that carry a meaning, in one place: ahead and behind (the time trial's checkpoint and finish
/// differences), the clock's warning under 10 seconds (its text and the HURRY UP plate), the focused button's outline and the padlock of a locked
/// level. Every place that colours by meaning asks <see cref="PlayerOptions.palette"/> for its colour. The
/// colour-blind-safe palette tells ahead from behind by blue and orange, which stay apart for red-green and
/// blue-yellow colour blindness alike, and by lightness as well.
/// </summary>
public sealed record Palette(Color ahead, Color behind, Color even, Color aheadText, Color behindText, Color hurry, Color hurryPlate, Color focus, Color locked)
{
    /// <summary>Green ahead, red behind, a red clock and HURRY UP plate, a yellow outline, a gold padlock.</summary>
    public static readonly Palette Standard = new(
        ahead: new Color(0.16f, 0.72f, 0.3f, 0.95f), behind: new Color(0.88f, 0.22f, 0.2f, 0.95f), even: new Color(0.2f, 0.3f, 0.5f, 0.95f),
        aheadText: new Color(0.35f, 0.95f, 0.45f), behindText: new Color(1f, 0.45f, 0.4f),
        hurry: Color.red, hurryPlate: new Color(0.9f, 0.22f, 0.2f), focus: new Color(1f, 226f / 255f, 90f / 255f), locked: new Color(1f, 0.82f, 0.2f));

    /// <summary>Blue ahead, orange behind, an orange clock and HURRY UP plate, a white outline, a white padlock.</summary>
    public static readonly Palette ColorBlindSafe = new(
        ahead: new Color(0.1f, 0.45f, 0.95f, 0.95f), behind: new Color(0.95f, 0.5f, 0.05f, 0.95f), even: new Color(0.3f, 0.3f, 0.36f, 0.95f),
        aheadText: new Color(0.45f, 0.75f, 1f), behindText: new Color(1f, 0.66f, 0.2f),
        hurry: new Color(1f, 0.6f, 0.1f), hurryPlate: new Color(0.92f, 0.45f, 0.02f), focus: Color.white, locked: Color.white);
}
