using Stuntway.Game.Content.Cars;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Timetrial;

/// <summary>
/// Puts the time trial into a gameplay scene as it is built, and knows whether that scene is a restart of the level
/// just played (which skips the opening fly-over and the loading cover; the countdown stays).
/// </summary>
public static class LevelTimeTrial
{
    /// <summary>What the time trial keeps in one engine: the level played last (a gameplay scene of the same level
    /// right after it is a restart) and whether the scene being played is one.</summary>
    public sealed class Live
    {
        public (int mode, int level)? lastLevel;
        public bool quickRestart, watching;
    }

    /// <summary>True while the gameplay scene being played was loaded straight after the same level (a restart).</summary>
    public static bool IsQuickRestart => GameEngine.TryCurrent?.LocalIfMade<Live>()?.quickRestart ?? false;

    /// <summary>The reference time of a course (the autopilot's finishing time), seconds; 0 when not measured.</summary>
    public static float ReferenceSeconds(CourseData course) => course.referenceTime;

    /// <summary>Adds the time trial to the gameplay scene being built (after its interface).</summary>
    public static TimeTrialRun? AddTo(GamePlayScript_Handler h, GameObject? courseRoot, CourseData? course, int mode, int level, int carNo, GameEngine engine)
    {
        var live = engine.Local<Live>();
        Watch(engine, live);
        live.quickRestart = live.lastLevel == (mode, level);
        live.lastLevel = (mode, level);

        var replay = pendingReplay();
        if (course == null || courseRoot == null || carNo < 0 || carNo >= h.buses.Length) return null;

        var go = new GameObject("Time Trial");
        var run = go.AddComponent<TimeTrialRun>();
        run.handler = h;
        run.course = course;
        run.mode = mode; run.level = level; run.carNo = carNo;
        run.slot = new RecordSlot(mode, level, CourseLibrary.Playing?.key);
        run.carObject = h.buses[carNo];
        run.car = run.carObject.GetComponent<Stuntway.Platform.Vehicle.CarController>()!;
        run.checkpoints = CheckpointsOf(courseRoot);
        run.carObject.AddComponent<RunSensor>().run = run;
        var making = RunMaking.NewRun(mode, level, course, carNo, CarLineup.Cars[carNo].description);
        run.Begin(making);
        run.hud = TimeTrialHud.Build(h, run);

        if (replay != null)
        {
            run.UseReplay(replay);
            Log.Info($"Replaying a run of {course.file} with car {replay.car}: {replay.steps.Count} steps" +
                     (replay.Finished ? $", finished in {TimeTrialRecords.TimeText(replay.FinishSteps)}" : ", not finished"));
        }
        else run.ghost = GhostFor(engine.Prefs, run.slot, course);
        run.hud?.ShowGhostSetting(TimeTrialRecords.GhostEnabled);
        return run;
    }

    static RunRecording? pendingReplay()
    {
        var r = TimeTrialRun.pendingReplay;
        TimeTrialRun.pendingReplay = null;
        return r;
    }

    /// <summary>The ghost of the course's best run, when there is one made on this game build, course file and car
    /// description; a best run made on something else is left out with one log line.</summary>
    static GhostCar? GhostFor(IPrefsStore prefs, RecordSlot slot, CourseData course)
    {
        int mode = slot.mode, level = slot.level;
        var best = RunFiles.LoadBest(prefs, slot);
        if (best == null) return null;
        if (best.car < 0 || best.car >= CarLineup.Count)
        {
            Log.Info($"Ghost of {course.file} is not used: it was made with car {best.car}, which this game does not have");
            return null;
        }
        var d = CarLineup.Cars[best.car].description;
        var now = RunMaking.NewRun(mode, level, course, best.car, d);
        if (!best.SameMakingAs(now, out var why))
        {
            Log.Info($"Ghost of {course.file} is not used: {why}");
            return null;
        }
        if (!best.Finished || best.samples.Count == 0) return null;
        // The ghost is written after the preferences that hold its time: a ghost of another time (a kill between the
        // two writes, a file copied from elsewhere) is not the best run.
        int stored = TimeTrialRecords.BestHundredths(slot);
        if (best.FinishSteps != stored)
        {
            Log.Info($"Ghost of {course.file} is not used: its time {TimeTrialRecords.TimeText(best.FinishSteps)} is not the best time kept ({(stored > 0 ? TimeTrialRecords.TimeText(stored) : "none")})");
            return null;
        }
        var ghost = GhostCar.Build(best, d);
        ghost.SetShown(TimeTrialRecords.GhostEnabled);
        return ghost;
    }

    /// <summary>The checkpoints of a course in the order they were built (the order of the course file).</summary>
    static List<GameObject> CheckpointsOf(GameObject root)
    {
        var list = new List<GameObject>();
        void Walk(Transform t)
        {
            if (t.gameObject.tag == GameTags.Checkpoint) list.Add(t.gameObject);
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }
        Walk(root.transform);
        return list;
    }

    /// <summary>A scene other than the gameplay one ends the run of restarts; the headless summary learns the times.</summary>
    static void Watch(GameEngine engine, Live live)
    {
        if (live.watching) return;
        live.watching = true;
        engine.SceneLoaded += index => { if (index != Content.GameplayScene.BuildIndex) live.lastLevel = null; };
        RunSummarySources.Of(engine).Add(static (s, e) =>
        {
            var run = TimeTrialRun.current;
            if (run == null || e.Scenes.activeSceneIndex != Content.GameplayScene.BuildIndex) return;
            s.extra["finishTime"] = run.finished ? Math.Round(run.finishHundredths * (double)RunRecording.StepSeconds, 2) : null;
            int best = run.newBest ? run.finishHundredths : TimeTrialRecords.BestHundredths(run.slot);
            s.extra["bestTime"] = best > 0 ? Math.Round(best * (double)RunRecording.StepSeconds, 2) : null;
            s.extra["medal"] = !run.finished ? null : run.medal == Medal.None ? "none" : TimeTrialRecords.MedalName(run.medal).ToLowerInvariant();
            if (run.replay is { } r)
            {
                s.extra["replayRecordedFinishTime"] = r.Finished ? Math.Round(r.FinishSteps * (double)RunRecording.StepSeconds, 2) : null;
                s.extra["replaySameFinish"] = r.Finished && run.finished && run.run.finishStep == r.finishStep;
                s.extra["replayLeftAtStep"] = run.replayLeftAtStep >= 0 ? run.replayLeftAtStep : null;
            }
        });
    }
}
