using System.Reflection;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;
using Stuntway.Tests.Support;

namespace Stuntway.Tests.Architecture;

/// <summary>
/// One writer for the level's shared state, read from the compiled game: every method body of Stuntway.Game is
/// decoded and each call that writes the time scale, a body's kinematic flag or whether the level clock runs is
/// checked against the types allowed to make it. A new writer anywhere in the game fails here.
/// </summary>
public class StateOwnerTests
{
    static readonly Assembly Game = typeof(GamePlayScript_Handler).Assembly;

    /// <summary>The methods of the game that call <paramref name="target"/>, as "Type.Method", with the outermost type that holds them.</summary>
    static List<(Type owner, string where)> CallersOf(MethodInfo target)
    {
        var found = new List<(Type, string)>();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in Game.GetTypes())
        {
            var methods = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all));
            foreach (var m in methods)
            {
                foreach (var called in MethodBodies.Calls(m))
                    if (called is MethodInfo mi && mi.DeclaringType == target.DeclaringType && mi.Name == target.Name)
                        found.Add((Outermost(type), $"{type.FullName}.{m.Name}"));
            }
        }
        return found;
    }

    static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    static MethodInfo Setter(Type type, string property) => type.GetProperty(property)!.GetSetMethod()!;

    [Fact]
    public void Only_the_level_session_writes_the_time_scale()
    {
        var writers = CallersOf(Setter(typeof(Time), nameof(Time.timeScale)));
        Assert.NotEmpty(writers);   // the session's own write is found, so the scan reads the bodies
        var others = writers.Where(w => w.owner != typeof(LevelSession)).Select(w => w.where).ToList();
        Assert.True(others.Count == 0, "the time scale is written outside the level session by " + string.Join(", ", others));
    }

    [Fact]
    public void Only_the_level_session_holds_the_car_still()
    {
        var writers = CallersOf(Setter(typeof(RigidBody), nameof(RigidBody.isKinematic)));
        Assert.Contains(writers, w => w.owner == typeof(LevelSession));
        // Bodies that are not the player's car: the course's own when it is built, a breakable prop's parts when
        // it is hit, and the ghost car of the best run.
        var allowed = new[] { "CourseBuilder", "Distructable", "GhostCar" };
        var others = writers.Where(w => w.owner != typeof(LevelSession) && !allowed.Contains(w.owner.Name)).Select(w => w.where).ToList();
        Assert.True(others.Count == 0, "a body's kinematic flag is written outside the level session by " + string.Join(", ", others));
    }

    [Fact]
    public void Whether_the_level_clock_runs_has_no_setter_but_the_sessions()
    {
        Assert.Null(typeof(GamePlayScript_Handler).GetProperty(nameof(GamePlayScript_Handler.IsGameStarted))!.GetSetMethod(nonPublic: true));
        var clock = typeof(LevelSession).GetProperty(nameof(LevelSession.clockRuns))!;
        Assert.False(clock.GetSetMethod(nonPublic: true)!.IsPublic);
        Assert.All(CallersOf(clock.GetSetMethod(nonPublic: true)!), w => Assert.Equal(typeof(LevelSession), w.owner));
    }
}
