/*
 * Compares the landing line that CarRecovery logs with one built here by plain invariant
 * formatting, for a table of air times and upright values. The same table is then logged a second
 * time while the thread's allocation counter is watched. The first pass must come before it, so
 * that what is measured is writing a line again and not writing it for the first time.
 */
using System.Globalization;
using Stuntway.Game.Content;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using static Stuntway.Tests.Gameplay.GameplayFixture;

namespace Stuntway.Tests.Gameplay;

/// <summary>The landing log line: the same text as it always had, written into the log's buffer without garbage.</summary>
[Collection("engine")]
public sealed class LandingLineTests : IDisposable
{
    readonly GameplayFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    static string Formatted(float seconds, float upright) =>
        $"Landed after {seconds.ToString("0.0", CultureInfo.InvariantCulture)} s in the air, upright {upright.ToString("0.00", CultureInfo.InvariantCulture)}";

    [Fact]
    public void The_line_reads_as_before_and_writing_it_again_makes_no_garbage()
    {
        using var host = Host();
        GameConstant.selectedMode = 0;
        host.Load(GameplayScene.BuildIndex);
        var cases = new (float seconds, float upright)[]
        {
            (1.44f, 0.98f), (0.05f, 1f), (12.96f, -0.123f), (0f, 0f), (2.25f, 0.995f), (1234.5f, -1f), (0.949f, 0.004f),
        };
        foreach (var (s, u) in cases)
        {
            CarRecovery.LogLanding(s, u);
            Assert.Equal(Formatted(s, u), host.LogEntries[^1].Message);
            Assert.Equal(Formatted(s, u), new CarRecovery.LandingLine(s, u).ToString());
        }
        // Different figures that print the same give the same line; figures that print differently do not.
        Assert.Equal(new CarRecovery.LandingLine(1.41f, 0.981f).ToString(), new CarRecovery.LandingLine(1.44f, 0.979f).ToString());
        Assert.NotEqual(new CarRecovery.LandingLine(1.4f, 0.98f).ToString(), new CarRecovery.LandingLine(1.5f, 0.98f).ToString());

        // Nothing but the logging loop may stand between the two readings, since the counter takes
        // in all that this thread allocates.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var (s, u) in cases) CarRecovery.LogLanding(s, u);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 12.96 prints as 13.0 and was logged once in each pass, so a count of 2 shows that the
        // measured pass really wrote its lines.
        Assert.Equal(2, host.Engine.Log.CountOf(Formatted(12.96f, -0.123f)));
    }
}
