using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.CourseKit;

/// <summary>Kinds of track piece a course is laid from, one after another.</summary>
public enum PieceKind { Straight, Curve, Ramp, Kicker, Gap, Landing, Platform }

/// <summary>One track piece. Unused fields keep their defaults.</summary>
public sealed record PieceData
{
    public PieceKind kind;
    /// <summary>Length along the road, metres (straight, ramp, kicker, gap, landing, platform).</summary>
    public float length;
    /// <summary>Height gained over the piece, metres (negative goes down). Ramps: lip height.</summary>
    public float rise;
    /// <summary>Curve: turn in degrees, positive to the right.</summary>
    public float angle;
    /// <summary>Curve: radius of the centre line, metres.</summary>
    public float radius;
    /// <summary>Curve: bank angle at the middle of the curve, degrees (positive tilts the road into the turn).</summary>
    public float bank;
    /// <summary>Road width for this piece; 0 takes the course's road width.</summary>
    public float width;
    /// <summary>Gap: height difference from the take-off to the next piece (negative lands lower).</summary>
    public float drop;
    /// <summary>Side rails on this piece.</summary>
    public bool rails;
    /// <summary>Where in the file it was written (for messages).</summary>
    public string where = "";
}

/// <summary>Where a placed object sits: on a piece (fraction along it, metres to the right, metres up) or at a world position.</summary>
public sealed record Placement
{
    public int? piece;
    public float along;
    public float side;
    public float up;
    public Vector3? position;
    /// <summary>Extra turn about the vertical axis, degrees.</summary>
    public float yaw;
}

public enum CutSceneKind { None, FourShot, Single }

/// <summary>A camera shot of the opening cut scene: the camera glides from one point to another looking at a target.</summary>
public sealed record ShotData(Vector3 from, Vector3 to, Vector3 lookAt);

/// <summary>The course's own settings: lighting, fog, sky, weather and the opening cut scene.</summary>
public sealed record CourseRecord
{
    public Color skyColor = new(0.55f, 0.65f, 0.8f);
    public Color equatorColor = new(0.5f, 0.5f, 0.5f);
    public Color groundColor = new(0.3f, 0.27f, 0.22f);
    public Color fogColor = new(0.7f, 0.78f, 0.86f);
    public float fogDensity = 0.004f;
    public Color skyTop = new(0.25f, 0.45f, 0.85f);
    public Color skyHorizon = new(0.78f, 0.86f, 0.95f);
    public Color sunColor = new(1f, 0.96f, 0.88f);
    public float sunIntensity = 1.1f;
    /// <summary>Sun direction as Euler angles (pitch down, yaw), degrees.</summary>
    public Vector3 sunEuler = new(50, 30, 0);
    public bool rain;
    public CutSceneKind cutScene;
    /// <summary>Length of a single-shot cut scene, game seconds.</summary>
    public float cutSceneDelay = 5f;
    public List<ShotData> shots = new();
}

/// <summary>An object placed on the course: a pickup, a zone, a checkpoint, a prop, scenery or the start point.</summary>
public sealed record ObjectData
{
    public string kind = "";
    public Placement at = new();
    /// <summary>Zone tag for "zone" objects.</summary>
    public string? tag;
    /// <summary>Size of a zone, prop or block, metres.</summary>
    public Vector3 size;
    public Color? color;
    /// <summary>Free number for kinds that need one (the layers of a breakable stack).</summary>
    public float value;
    /// <summary>Waterfall: scroll speed in texture heights per game second.</summary>
    public float speed = 0.6f;
    /// <summary>Spinner: degrees added to the turning part's angles (x, y, z) at every step, sixty steps a game second.</summary>
    public Vector3? spin;
    /// <summary>Surface: the texture scrolls across ("u") or along ("v").</summary>
    public string scroll = "v";
    /// <summary>Spinner: "windmill" or "sign"; effect: "fire", "sparks", "smoke" or "confetti".</summary>
    public string? style;
    /// <summary>Effect: the local axes ("x", "y", "z", any mix) that get a random turn each time it is switched on.</summary>
    public string turn = "y";
    public string where = "";
}

/// <summary>A whole course as read from its file.</summary>
public sealed record CourseData
{
    public string file = "";
    public string name = "";
    public int mode;
    public int level;
    /// <summary>Seconds on the level clock at the start.</summary>
    public float timeLimit = 120f;
    /// <summary>The autopilot's time on this course, game seconds from the car being let go to the finish line
    /// (measured by the whole-course check; 0 when not measured). The time limit is set from it.</summary>
    public float referenceTime;
    public float roadWidth = 12f;
    public Color roadColor = new(0.28f, 0.29f, 0.32f);
    public Color edgeColor = new(0.9f, 0.2f, 0.15f);
    public Color groundColor = new(0.35f, 0.55f, 0.3f);
    /// <summary>Height of the ground plane below the course, metres; fall zones sit above it.</summary>
    public float groundHeight = -30f;
    /// <summary>Where the course starts and which way it points.</summary>
    public Vector3 origin;
    public float heading;
    public CourseRecord record = new();
    public List<PieceData> pieces = new();
    public List<ObjectData> objects = new();
}
