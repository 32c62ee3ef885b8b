using Stuntway.Platform.Engine;

namespace Stuntway.Game.State;

/// <summary>
/// Every tag the game gives or looks for, in one place. The texts are exact and case-sensitive, and course files
/// and scenes carry them as they are: never change one. Code elsewhere uses these names; no tag string is written
/// anywhere else. Each name is spelled as its text.
/// </summary>
public static class GameTags
{
    /// <summary>The player car's main object.</summary>
    public const string Player = "Player";
    /// <summary>The course's start: the car stands here, and respawns here before the first checkpoint.</summary>
    public const string StartPoint = "StartPoint";
    /// <summary>A checkpoint: its own object is the respawn point.</summary>
    public const string Checkpoint = "Checkpoint";
    /// <summary>The zone under and around a course that sends a fallen car back to the last checkpoint.</summary>
    public const string FallZone = "FallZone";
    /// <summary>The camera that draws (the engine looks for this tag, <see cref="Camera.MainCameraTag"/>).</summary>
    public const string MainCamera = Camera.MainCameraTag;

    // ---- The twelve zone tags a course may place (the finish line handler acts on each) ----

    /// <summary>The finish line: the level is won.</summary>
    public const string Levelcomplete = "Levelcomplete";
    /// <summary>The level is lost.</summary>
    public const string LevelFail = "LevelFail";
    /// <summary>A nitrous bottle: one more charge.</summary>
    public const string NosPickUp = "NosPickUp";
    /// <summary>Marks a boost strip (the finish line handler takes no action on it).</summary>
    public const string boost = "boost";
    /// <summary>Raises the camera for a while.</summary>
    public const string cameraadjust = "cameraadjust";
    /// <summary>A stunt: slow motion and a stunt message.</summary>
    public const string Stunt = "Stunt";
    /// <summary>A clock: ten more seconds.</summary>
    public const string TimePick = "TimePick";
    /// <summary>The gravity finale: the car floats.</summary>
    public const string Gravity = "Gravity";
    /// <summary>The crowd before the finish cheers.</summary>
    public const string FinishTrigger = "FinishTrigger";
    /// <summary>Opens the door it stands before (its parent carries the door's animation).</summary>
    public const string door = "door";
    /// <summary>The first one taken gives the car a random paint.</summary>
    public const string ColorChange = "ColorChange";
    /// <summary>Shows the tutorial, with time standing still behind it.</summary>
    public const string tutorial = "tutorial";

    /// <summary>The zone tags a course may use, in the course format's order.</summary>
    public static readonly string[] Zones =
    {
        Levelcomplete, LevelFail, NosPickUp, boost, cameraadjust, Stunt,
        TimePick, Gravity, FinishTrigger, door, ColorChange, tutorial,
    };
}
