using System.Numerics;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Editor;

/// <summary>Times of day the editor offers for a course's sky.</summary>
public enum TimeOfDay { Morning, Noon, Evening, Night }

/// <summary>What a time of day sets in a course's look: the sky's colours, the sun's colour, strength and height,
/// the fog's colour and the ambient light. Each is a plain set of the course format's own fields.</summary>
public static class TimesOfDay
{
    public static void Apply(TimeOfDay time, CourseRecord r)
    {
        var (top, horizon, sun, intensity, pitch, fog, sky, equator, ground) = time switch
        {
            TimeOfDay.Morning => ("#5C8FD6", "#F2D8B8", "#FFE2B8", 0.9f, 20f, "#E6DCCF", "#9AA8C2", "#8C8478", "#4A4036"),
            TimeOfDay.Evening => ("#2E3A78", "#F08A4B", "#FF9A5C", 0.8f, 10f, "#C98C6E", "#6A5A78", "#7A5A4C", "#3A2E2A"),
            TimeOfDay.Night => ("#070B1E", "#1C2846", "#8CA0FF", 0.25f, 40f, "#10182C", "#1A2238", "#141A28", "#0C0E14"),
            _ => ("#4073D9", "#C7DBF2", "#FFF5E0", 1.1f, 50f, "#B3C7DB", "#8CA6CC", "#808080", "#4D4538"),
        };
        r.skyTop = Hex(top);
        r.skyHorizon = Hex(horizon);
        r.sunColor = Hex(sun);
        r.sunIntensity = intensity;
        r.sunEuler = new Vector3(pitch, r.sunEuler.Y, r.sunEuler.Z);
        r.fogColor = Hex(fog);
        r.skyColor = Hex(sky);
        r.equatorColor = Hex(equator);
        r.groundColor = Hex(ground);
    }

    static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.white;
}
