using System.Globalization;
using Stuntway.Game.Content;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using static Stuntway.Tests.Gameplay.GameplayFixture;

namespace Stuntway.Tests.Gameplay;

/// <summary>The landing log line: the same text as it always had, made once per pair of figures and reused after.</summary>
[Collection("engine")]
public sealed class LandingLineTests : IDisposable
{
    readonly GameplayFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    static string Formatted(float seconds, float upright) =>
        $"Landed after {seconds.ToString("0.0", CultureInfo.InvariantCulture)} s in the air, upright {upright.ToString("0.00", CultureInfo.InvariantCulture)}";

    [Fact]
    public void The_line_reads_as_before_and_a_repeat_of_its_figures_reuses_it()
    {
        using var host = Host();
        GameConstant.selectedMode = 0;
        host.Load(GameplayScene.BuildIndex);
        var recovery = GamePlayScript_Handler.gph!.recovery;
        var cases = new (float seconds, float upright)[]
        {
            (1.44f, 0.98f), (0.05f, 1f), (12.96f, -0.123f), (0f, 0f), (2.25f, 0.995f), (1234.5f, -1f), (0.949f, 0.004f),
        };
        foreach (var (s, u) in cases)
        {
            var first = recovery.LandingLine(s, u);
            Assert.Equal(Formatted(s, u), first);
            Assert.Same(first, recovery.LandingLine(s, u));
        }
        // Different figures that print the same share the line; figures that print differently do not.
        Assert.Same(recovery.LandingLine(1.41f, 0.981f), recovery.LandingLine(1.44f, 0.979f));
        Assert.NotEqual(recovery.LandingLine(1.4f, 0.98f), recovery.LandingLine(1.5f, 0.98f));
    }
}
