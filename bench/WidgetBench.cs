using System.Diagnostics;
using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Bench;

/// <summary>
/// Widget and audio upkeep per frame on a menu-sized interface: the engine's pointer and key handling plus what a
/// backend does before drawing (refresh, walk the draw list, wrap the texts). Prints the median cost and the
/// managed bytes allocated over 600 steady frames.
/// </summary>
public sealed class WidgetBench : IBench
{
    public string Name => "widgets";
    public string Description => "widget pointer handling, layout and draw list on a menu-sized screen: cost and allocation per frame";

    public bool Run(TextWriter output)
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas("Canvas");
        for (int i = 0; i < 40; i++)
        {
            var b = WidgetFactory.Button(canvas.transform, $"level{i}", $"Level {i + 1}", Vector2.Zero, new(140, 60), new(20 + (i % 8) * 155, 20 + (i / 8) * 80));
            b.onClick.AddListener(() => { });
        }
        var panel = WidgetFactory.Panel(canvas.transform, "panel", new Color(0, 0, 0, 0.5f), 200);
        WidgetFactory.Label(panel.transform, "info", "Drive through the gates before the clock runs out and collect every coin on the way", 26);
        var slider = WidgetFactory.Slider(panel.transform, "volume", new(0.5f, 0.8f), new(400, 30));
        slider.onValueChanged.AddListener(_ => { });
        var ad = WidgetFactory.Canvas("advert", 100);
        WidgetFactory.Image(ad.transform, "banner", null, new(0.5f, 1f), new(728, 90));
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.clip = AudioClip.Create("m", new float[44100 * 2], 1, 44100);
        music.loop = true;
        music.Play();
        new GameObject("ears").AddComponent<AudioListener>();

        var ws = WidgetSystem.For(host.Engine);
        var track = slider.widgetRect.rect;
        int frame = 0;
        // One reused touch array: the scripted input reads it in the frame that follows at once.
        var touch = new Touch[1];
        var frames = new[] { touch };
        void One()
        {
            // The pointer wanders over the buttons; every 30 frames a drag on the slider begins or ends.
            int k = frame++;
            host.Input.pointer = new Vector2(30 + (k * 7) % 1200, 30 + (k * 3) % 600);
            var p = new Vector2(track.x + (k % 30) / 30f * track.width, track.center.Y);
            var phase = k % 30 == 0 ? TouchPhase.Began : k % 30 == 29 ? TouchPhase.Ended : TouchPhase.Moved;
            touch[0] = new Touch { position = p, phase = phase };
            host.Input.QueueTouches(frames);
            host.Frame();
            ws.Refresh();
            foreach (ref readonly var it in ws.drawItems)
                if (it.graphic is Text t) t.GetLines(it.rect.width, ws.textMeasurer);
        }
        for (int i = 0; i < 300; i++) One();

        var times = new double[600];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            One();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        var refresh = new double[600];
        for (int i = 0; i < refresh.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            ws.Refresh();
            refresh[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(refresh);
        output.WriteLine($"widgets: one refresh (layout, draw list, looks) median {refresh[300]:0.0000} ms");
        output.WriteLine($"widgets: {ws.drawItems.Length} drawn widgets, {times.Length} frames, median {times[times.Length / 2]:0.0000} ms, p95 {times[times.Length * 95 / 100]:0.0000} ms, allocated {bytes} bytes");
        return true;
    }
}
