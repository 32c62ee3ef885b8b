using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Ads;

/// <summary>
/// The advert events of one engine. A report may come from any thread; the event is raised on the main loop,
/// at the start of the next frame's update phase (never inside the call that asked for the video).
/// </summary>
public sealed class AdEvents : IFrameSystem
{
    readonly Engine.GameEngine engine;
    readonly Queue<long> pending = new(4);   // frame number of each report (room for a few: a report makes nothing)
    readonly object gate = new();

    public event Action? rewardedVideoShown;
    /// <summary>How many times the video-watched event has been raised in this engine.</summary>
    public int RaisedCount { get; private set; }

    internal AdEvents(Engine.GameEngine engine) { this.engine = engine; }

    /// <summary>The advert events of an engine (its place in the frame is <see cref="PlatformSystems.Adverts"/>); the
    /// engine must have been made with the platform's systems.</summary>
    public static AdEvents For(Engine.GameEngine engine) => engine.GetService<AdEvents>() ?? throw PlatformSystems.Missing(PlatformSystems.Adverts);

    void IFrameSystem.RunFrame() => Flush();

    /// <summary>Reports that a rewarded video was watched to the end.</summary>
    public void PostRewardedVideoShown()
    {
        lock (gate) pending.Enqueue(engine.Clock.frameCount);
    }

    void Flush()
    {
        long frame = engine.Clock.frameCount;
        while (true)
        {
            lock (gate)
            {
                if (pending.Count == 0 || pending.Peek() >= frame) return;
                pending.Dequeue();
            }
            RaisedCount++;
            var handlers = rewardedVideoShown;
            if (handlers == null) continue;
            foreach (var h in Delegate.EnumerateInvocationList(handlers))
            {
                try { h(); }
                catch (Exception ex) { Log.Exception(ex, "rewarded video handler"); }
            }
        }
    }
}
