using System.Collections;
using Stuntway.Platform;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Engine;

/// <summary>Each layer puts its systems into the engine's two places in the frame, with an order; the engine runs
/// them by phase and order, whoever installed first.</summary>
[Collection("engine")]
public class FramePlaceTests
{
    sealed class Recorder(string name, List<string> log) : IFrameSystem
    {
        public void RunFrame() => log.Add($"{Time.frameCount} {name}");
    }

    sealed class Stages : Behaviour
    {
        public List<string> log = null!;
        void Add(string what) => log.Add($"{Time.frameCount} {what}");
        protected override void Start() => StartCoroutine(EveryFrame());
        protected override void Update() => Add("update");
        protected override void LateUpdate() => Add("late");
        IEnumerator EveryFrame() { while (true) { Add("routine"); yield return null; } }
    }

    [Fact]
    public void A_host_runs_the_engines_and_the_platforms_systems_in_one_fixed_order()
    {
        using var host = new HeadlessHost();
        Assert.Equal(new[] { "Widgets", "Audio", "Adverts", "RenderWorld", "Tweens" }, host.Engine.SystemPlaces.Select(p => p.Name));
        Assert.Equal(new[] { FramePhase.BeforeUpdate, FramePhase.BeforeUpdate, FramePhase.BeforeUpdate, FramePhase.AfterRoutines, FramePhase.AfterRoutines },
            host.Engine.SystemPlaces.Select(p => p.Phase));
    }

    [Fact]
    public void Systems_installed_in_any_order_run_by_phase_and_order_around_the_behaviours()
    {
        var log = new List<string>();
        FramePlace lateB = new("late b", FramePhase.AfterRoutines, 150), earlyB = new("early b", FramePhase.BeforeUpdate, 250),
                   earlyA = new("early a", FramePhase.BeforeUpdate, 50), lateA = new("late a", FramePhase.AfterRoutines, 50);
        using var engine = new GameEngine(new EngineOptions
        {
            logToConsole = false,
            installSystems = e =>
            {
                foreach (var place in new[] { lateB, earlyB, earlyA, lateA }) e.InstallSystem(place, new Recorder(place.Name, log));
            },
        });
        Assert.Equal(new[] { earlyA, EngineSystems.Widgets, EngineSystems.Audio, earlyB, lateA, EngineSystems.RenderWorld, lateB }, engine.SystemPlaces);

        new GameObject("stages").AddComponent<Stages>().log = log;
        engine.Frame(1.0 / 60.0);
        engine.Frame(1.0 / 60.0);
        long frame = engine.Clock.frameCount;
        var last = log.Where(l => l.StartsWith($"{frame} ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(' ') + 1)..]);
        Assert.Equal(new[] { "early a", "early b", "update", "routine", "late a", "late b", "late" }, last);
    }

    public static TheoryData<string, FramePhase, int, string> Clashes => new()
    {
        // A second system under a name the engine already has, even at a free place.
        { "Audio", FramePhase.AfterRoutines, 999, "already has its Audio system" },
        // A new name at the very place of one of the engine's systems: their order would be left to chance.
        { "Clash", FramePhase.BeforeUpdate, 100, "the Widgets system runs there" },
        { "Clash", FramePhase.AfterRoutines, 100, "the RenderWorld system runs there" },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void A_system_that_would_share_a_name_or_a_place_is_refused_as_the_engine_is_made(string name, FramePhase phase, int order, string message)
    {
        try
        {
            var refused = Assert.Throws<InvalidOperationException>(() => new GameEngine(new EngineOptions
            {
                logToConsole = false,
                installSystems = e => e.InstallSystem(new FramePlace(name, phase, order), new Recorder(name, new List<string>())),
            }));
            Assert.Contains(message, refused.Message);
        }
        finally { GameEngine.TryCurrent?.Dispose(); }
    }
}
