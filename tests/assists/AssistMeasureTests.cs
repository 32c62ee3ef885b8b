using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.State;
using Stuntway.Platform.Headless;
using Xunit.Abstractions;

namespace Stuntway.Tests.Assists;

/// <summary>
/// What the driving assists are worth: a deliberately poor driver (<see cref="PoorDriver"/>: jerky steering, late
/// braking, the same every run) drives the first three Racing and the first two DoduZoro courses, once with the
/// steering and brake assists on and once with both off. With them it finishes every one; without them it does not.
/// </summary>
[Collection("engine")]
public sealed class AssistMeasureTests(ITestOutputHelper output)
{
    static readonly (int mode, int level)[] Courses = { (0, 1), (0, 2), (0, 3), (1, 1), (1, 2) };

    internal static TrialResult Drive(int mode, int level, bool assists)
    {
        CourseLibrary.UseFolder(null);
        using var host = new HeadlessHost();
        host.Engine.Prefs.SetInt(PrefKeys.steeringAssist, assists ? 1 : 0);
        host.Engine.Prefs.SetInt(PrefKeys.brakeAssist, assists ? 1 : 0);
        Autopilot.Install(host.Engine).hands = new PoorDriver().Apply;
        return CourseTrial.Run(host.Engine, mode, level, throttleThroughFinish: true);
    }

    [Fact]
    public void A_poor_driver_finishes_all_five_courses_with_the_assists_and_not_without_them()
    {
        var on = Courses.Select(c => Drive(c.mode, c.level, assists: true)).ToList();
        var off = Courses.Select(c => Drive(c.mode, c.level, assists: false)).ToList();
        output.WriteLine("With the steering and brake assists:");
        output.WriteLine(CourseTrial.Table(on));
        output.WriteLine("Without them:");
        output.WriteLine(CourseTrial.Table(off));

        Assert.All(on, r => Assert.True(r.finished, r.failure));
        Assert.Contains(off, r => !r.finished);
        Assert.True(on.Sum(r => r.falls) < off.Sum(r => r.falls), "the assists keep the car on the road");
    }
}
