using System.Collections;
using System.Numerics;
using Stuntway.Platform;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Tweening;

namespace Stuntway.Tests.Engine;

/// <summary>The engine's systems run at fixed places in the frame, whichever the game touches first.</summary>
[Collection("engine")]
public class FrameOrderTests
{
    sealed class Stages : Behaviour
    {
        public List<string> log = null!;
        void Add(string what) => log.Add($"{Time.frameCount} {what}");
        protected override void Start() => StartCoroutine(EveryFrame());
        protected override void Update() => Add("update");
        protected override void LateUpdate() => Add("late");
        IEnumerator EveryFrame() { while (true) { Add("routine"); yield return null; } }
        public void Clicked() => Add("click");
        public void Paid() => Add("video");
        public void Tweened() => Add("tween");
    }

    /// <summary>What happened in one frame, in order.</summary>
    static List<string> FrameOf(List<string> log, long frame) =>
        log.Where(l => l.StartsWith($"{frame} ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();

    [Fact]
    public void A_click_and_a_paid_video_reach_the_game_before_its_updates_and_tweens_run_after_the_routines()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var stages = new GameObject("stages").AddComponent<Stages>();
        stages.log = log;
        // The tween is made first and the widgets last: the order of first use must not change the frame.
        TweenKit.tweenFloat(stages.gameObject, 0f, 1f, 100f, _ => stages.Tweened());
        AdService.rewardedVideoShown += stages.Paid;
        var canvas = WidgetFactory.Canvas("ui");
        WidgetFactory.Button(canvas.transform, "go", "Go", new Vector2(0.5f, 0.5f), new Vector2(200, 80), default, stages.Clicked);
        host.Frame();

        host.Ads.Script(RewardedOutcome.Watched);
        AdService.showRewardedVideo();          // reported now, raised on the next frame
        Assert.True(host.ClickButton("go"));    // runs the press frame and the release frame, which clicks

        long clickFrame = host.Engine.Clock.frameCount;
        Assert.Equal(new[] { "click", "update", "routine", "tween", "late" }, FrameOf(log, clickFrame));
        Assert.Equal(new[] { "video", "update", "routine", "tween", "late" }, FrameOf(log, clickFrame - 1));
    }

    [Fact]
    public void Every_system_is_in_place_when_the_engine_is_made_and_none_joins_later()
    {
        using var host = new HeadlessHost();
        foreach (var place in EngineSystems.Places.Concat(PlatformSystems.Places))
            Assert.NotNull(host.Engine.SystemAt(place));
        var late = Assert.Throws<InvalidOperationException>(() => host.Engine.InstallSystem(PlatformSystems.Tweens, TweenRunner.For(host.Engine)));
        Assert.Contains("while it is made", late.Message);

        // An engine made without the platform's systems says so when the game reaches for them.
        host.Dispose();
        using var bare = new GameEngine(new EngineOptions { logToConsole = false });
        Assert.Null(bare.SystemAt(PlatformSystems.Tweens));
        var missing = Assert.Throws<InvalidOperationException>(() => TweenKit.tweenFloat(null, 0f, 1f, 1f, _ => { }));
        Assert.Contains(nameof(PlatformSystems.Install), missing.Message);
    }
}
