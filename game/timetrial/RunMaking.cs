using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.Timetrial;

/// <summary>
/// What a recorded run depends on, so that a run made on something else is never replayed wrongly: the game build
/// (its version and the identity of the compiled game and engine, which hold the car physics and the rules), the
/// course file's contents and the car description.
/// </summary>
public static class RunMaking
{
    /// <summary>"version/engine-id.vehicle-id.game-id/physics library version", the version being the game's
    /// ("1.0.0+abc1234"). A build with changed code changes an id (the compiler makes the same id from the same code);
    /// the physics library's version is named too.</summary>
    public static string GameVersion { get; } = MakeVersion();

    static string MakeVersion()
    {
        var game = typeof(RunMaking).Assembly;
        var vehicle = typeof(CarController).Assembly;
        var engine = typeof(RigidBody).Assembly;
        var physics = engine.GetReferencedAssemblies().FirstOrDefault(a => a.Name == "Jitter2")?.Version?.ToString() ?? "none";
        return $"{BuildVersion.Text}/{Id(engine)}.{Id(vehicle)}.{Id(game)}/jitter{physics}";
    }

    static string Id(Assembly a) => a.ManifestModule.ModuleVersionId.ToString("N")[..12];

    /// <summary>SHA-256 of the course file as it is on the disk now, in hex; empty when it cannot be read.</summary>
    public static string CourseHash(CourseData course)
    {
        var bytes = SafeFile.TryRead(Path.Combine(CourseLibrary.Folder, course.file), CourseLimits.MaxFileBytes, out var problem, out _);
        if (bytes != null) return Convert.ToHexString(SHA256.HashData(bytes));
        Log.Warning($"Course file {course.file} cannot be read for the time trial: {problem}");
        return "";
    }

    /// <summary>SHA-256 of every value of the car description, in hex.</summary>
    public static string CarHash(CarDescription d) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(d.ToString())));

    /// <summary>An empty recording for a run of this course and car now.</summary>
    public static RunRecording NewRun(int mode, int level, CourseData course, int car, CarDescription d) => new()
    {
        gameVersion = GameVersion,
        mode = mode,
        level = level,
        courseFile = course.file,
        courseHash = CourseHash(course),
        car = car,
        carName = d.name,
        carHash = CarHash(d),
    };
}
