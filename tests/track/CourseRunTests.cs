using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content.Courses;

namespace Stuntway.Tests.Track;

/// <summary>Every shipped course, with all its zones, doors, props and pickups doing what they are for, can be driven
/// from its start through its finish to the game's "complete" result.</summary>
[Collection("engine")]
public sealed class CourseRunTests : IDisposable
{
    public CourseRunTests() => CourseLibrary.UseFolder(null);
    public void Dispose() => CourseLibrary.UseFolder(null);

    public static IEnumerable<object[]> Courses()
    {
        CourseLibrary.UseFolder(null);
        foreach (var mode in new[] { 0, 1 })
            foreach (var level in CourseLibrary.Levels(mode)) yield return new object[] { mode, level };
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void A_driven_run_through_the_finish_ends_in_the_complete_result(int mode, int level)
    {
        var r = CourseTrial.Run(mode, level);
        Assert.True(r.levelResult == "complete", r.failure ?? $"{r.Label}: the result was \"{r.levelResult ?? "none"}\"; the car got to {r.reached}");
    }
}
