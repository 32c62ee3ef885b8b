using System.Globalization;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// Watches the first seconds of play (from the countdown on) in a window when the player has not chosen a picture
/// quality: if the frames come slower than <see cref="SlowFrameMs"/> (about 45 a second) at their median, the
/// quality goes one level down and the frames are watched again, down to level 0. A lowering is said once on
/// screen and kept as the game's own choice (<see cref="PictureQuality.Lowered"/>), so the next start opens at it;
/// the player's choice in the settings always comes first.
/// </summary>
public sealed class PictureQualityWatch
{
    /// <summary>Frames slower than this at their median (ms) lower the quality: 45 frames a second.</summary>
    public const float SlowFrameMs = 1000f / 45f;

    /// <summary>The median that lowers the quality under a frame cap: <see cref="SlowFrameMs"/>, or, under a cap
    /// slower than that (30 a second), a fifth more than the cap's frame, since the cap itself holds each frame that
    /// long and a cheaper picture cannot make it sooner.</summary>
    public static float SlowFrameMsAt(int frameCap) => frameCap > 0 ? MathF.Max(SlowFrameMs, 1000f / frameCap * 1.2f) : SlowFrameMs;
    /// <summary>Real seconds skipped before each measure (the first frames of a course and of a new quality are slow).</summary>
    public const float SettleSeconds = 0.5f;
    /// <summary>Real seconds each measure lasts, and the fewest frames it takes.</summary>
    public const float MeasureSeconds = 2f;
    public const int MinFrames = 12;
    /// <summary>Real seconds the notice stays up.</summary>
    public const float NoticeSeconds = 5f;
    public const string Notice = "Picture quality lowered for a smoother game: Settings to change it";

    readonly GamePlayScript_Handler h;
    readonly float[] samples = new float[512];
    int count;
    float settle, measured;
    bool watching, noticeShown;

    /// <summary>The notice's routine, made with the watch: a lowering comes in play.</summary>
    readonly NoticeRoutine notice;

    public PictureQualityWatch(GamePlayScript_Handler h)
    {
        this.h = h;
        notice = new NoticeRoutine(h);
        // The lowered level is written in play: its key gets its room as the level loads.
        Prefs.Reserve(PrefKeys.pictureQualityAuto);
    }

    /// <summary>Whether frames are being watched now.</summary>
    public bool watchingFrames => watching;
    /// <summary>Times the quality was lowered in this level.</summary>
    public int lowerings { get; private set; }

    /// <summary>Play begins (the countdown): watch, unless the player chose the quality, there is no window, or the
    /// quality is already the cheapest.</summary>
    public void Begin()
    {
        if (watching || lowerings > 0 || PictureQuality.Chosen.HasValue || !Device.drawsFrames || QualitySettings.GetQualityLevel() <= 0) return;
        watching = true;
        Restart();
    }

    void Restart()
    {
        count = 0;
        settle = 0f;
        measured = 0f;
    }

    /// <summary>Called every frame with the real time it took.</summary>
    public void Frame(float realSeconds)
    {
        if (!watching) return;
        // A frozen game (pause, a result) draws the same picture: still a fair measure, so it counts on.
        if (settle < SettleSeconds) { settle += realSeconds; return; }
        if (count < samples.Length) samples[count++] = realSeconds * 1000f;
        measured += realSeconds;
        if (measured < MeasureSeconds || count < MinFrames) return;

        int level = QualitySettings.GetQualityLevel();
        SortSamples();
        float median = samples[count / 2], p95 = samples[Math.Min(count - 1, (int)(count * 0.95f))];
        Span<char> room = stackalloc char[160];
        var figures = CharWriter.Write(room, CultureInfo.InvariantCulture,
            $"median {median:0.0} ms ({1000f / Math.Max(0.1f, median):0} fps), 95% under {p95:0.0} ms over {count} frames");
        float slow = SlowFrameMsAt(WindowSettings.For(GameEngine.Current).frameCap);
        if (median <= slow || level <= 0)
        {
            // Measured once more after a lowering, so the log shows what it brought.
            if (median <= slow) Log.Info($"Picture quality {level} holds: {figures}");
            else Log.Info($"Picture quality {level} still slow: {figures}; there is no lower level");
            watching = false;
            return;
        }
        int lower = level - 1;
        Log.Info($"Picture quality {level} too slow: {figures}; lowered to {lower}");
        h.opening.ApplyQuality(lower);
        PictureQuality.Lowered(lower);
        lowerings++;
        if (!noticeShown)
        {
            noticeShown = true;
            h.StartCoroutine(notice);
        }
        // The new level is watched too: lowered again if still too slow, or measured for the log.
        Restart();
    }

    /// <summary>The frame times sorted in place, by insertion (a few hundred at most): the library's sort makes its
    /// sorter the first time it sorts floats.</summary>
    void SortSamples()
    {
        for (int i = 1; i < count; i++)
        {
            float v = samples[i];
            int j = i - 1;
            while (j >= 0 && samples[j] > v) { samples[j + 1] = samples[j]; j--; }
            samples[j + 1] = v;
        }
    }

    /// <summary>Shows the "picture quality lowered" notice for <see cref="NoticeSeconds"/> real seconds.</summary>
    sealed class NoticeRoutine(GamePlayScript_Handler h) : RoutineSteps
    {
        readonly WaitInstruction shown = Wait.RealSeconds(NoticeSeconds);

        protected override object? Step(int step)
        {
            if (step == 0)
            {
                h.qualityNotice?.SetActive(true);
                return shown;
            }
            h.qualityNotice?.SetActive(false);
            return End;
        }
    }
}
