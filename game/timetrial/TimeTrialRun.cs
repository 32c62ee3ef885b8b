using Stuntway.Game.Content.Cars;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.Timetrial;

/// <summary>
/// The time trial of one played level, beside the level's own rules (which it leaves alone): it records the run
/// step by step from the moment the car is placed, times it from "GO!" to the finish line, shows the difference to
/// the best run at every checkpoint, keeps the best time, checkpoint times and the best run itself, drives the ghost
/// of the best run, and restarts the level at a key press. A recording is the driver's input for every step and
/// every command the level session carried out, whatever its kind. Given a recording (<see cref="pendingReplay"/>)
/// it gives the recorded input and commands again instead, and checks that the car keeps to the recorded run.
/// </summary>
/// <remarks>
/// Its step work runs in the session's step event, before the cars' own physics step, so what it sets for a step is
/// what the cars use in that step, in a recorded run, in its replay and for the ghost alike.
/// </remarks>
public sealed class TimeTrialRun : Behaviour
{
    /// <summary>The time trial of the running level (in the running engine).</summary>
    public static TimeTrialRun? current
    {
        get => GameEngine.TryCurrent?.LocalIfMade<Live>()?.run;
        set => GameEngine.Current.Local<Live>().run = value;
    }

    /// <summary>A run to replay in the next gameplay scene of the running engine instead of the player's driving (--replay).</summary>
    public static RunRecording? pendingReplay
    {
        get => GameEngine.TryCurrent?.LocalIfMade<Live>()?.pendingReplay;
        set => GameEngine.Current.Local<Live>().pendingReplay = value;
    }

    /// <summary>The time trial of one engine, the run waiting to be replayed in it, and a new best not yet kept
    /// (kept when the engine closes, if nothing kept it before).</summary>
    public sealed class Live : IDisposable
    {
        public TimeTrialRun? run; public RunRecording? pendingReplay;
        internal TimeTrialRun? uncommitted;
        public void Dispose() { var r = uncommitted; uncommitted = null; r?.CommitBest(); }
    }

    // ---- Wiring (set by LevelTimeTrial.AddTo) ----
    public GamePlayScript_Handler handler = null!;
    public CourseData course = null!;
    public int mode, level, carNo;
    /// <summary>Where this course's best time and ghost are kept (a player's course: under its content key).</summary>
    public RecordSlot slot;
    public GameObject carObject = null!;
    public CarController car = null!;
    /// <summary>The course's checkpoints, numbered by their order on the course.</summary>
    public List<GameObject> checkpoints = new();
    public TimeTrialHud? hud;
    public GhostCar? ghost;
    /// <summary>The recording being replayed, or null when the player drives.</summary>
    public RunRecording? replay;

    /// <summary>This run as recorded so far (the player's run; in a replay, the replayed one).</summary>
    public RunRecording run = null!;

    // ---- State ----
    /// <summary>Steps since the car was placed (-1 before).</summary>
    public int step { get; private set; } = -1;
    public bool goGiven => run.goStep >= 0;
    public bool finished { get; private set; }
    readonly HashSet<int> passed = new();
    List<Split> bestSplits = new();
    int bestBefore;
    int nextReplayEvent;
    LevelSession session = null!;
    GameEngine engine = null!;
    /// <summary>A new best run whose time, checkpoint times and ghost are not yet kept (see <see cref="CommitBest"/>).</summary>
    RunRecording? pendingBest;
    /// <summary>The ghost's file name, made as the level loads.</summary>
    string? ghostFile;

    // ---- Results ----
    /// <summary>This run's time from "GO!" to the finish line, hundredths of a second (0 before the finish).</summary>
    public int finishHundredths { get; private set; }
    /// <summary>The best time before this run (0 when there was none).</summary>
    public int previousBest => bestBefore;
    public bool newBest { get; private set; }
    public Medal medal { get; private set; }
    /// <summary>Difference to the best run at the last checkpoint passed (null when there is no best to compare with).</summary>
    public int? lastSplitDelta { get; private set; }
    /// <summary>In a replay: the first step at which the car was not where the recording has it (-1 while it keeps to it).</summary>
    public int replayLeftAtStep { get; private set; } = -1;

    protected override void Awake() => current = this;
    protected override void OnDestroy()
    {
        if (GameEngine.TryCurrent?.LocalIfMade<Live>() is { } live && live.run == this) live.run = null;
        if (session != null) { session.StepBegins -= OnStep; session.Issued -= OnIssued; handler.results.WinPaid -= CommitBest; }
        // Leaving the level (a restart, the menu) before the win was paid keeps the new best all the same.
        CommitBest();
    }

    /// <summary>Reads the best run of the course and prepares this run's recording (called once wired).</summary>
    internal void Begin(RunRecording making)
    {
        run = making;
        // Room for the whole run up front (the time limit, the countdown and some more), so that recording does not
        // grow its lists, and allocate, while the player drives.
        Reserve(0, course.timeLimit);
        run.events.Capacity = 256;
        run.splits.Capacity = Math.Max(checkpoints.Count, 64);
        passed.EnsureCapacity(run.splits.Capacity);
        // A time and a difference are written once as the run starts: the first number formatting of a process makes
        // the runtime's formatting tables (kilobytes), which the first checkpoint would otherwise make in play.
        Span<char> warm = stackalloc char[32];
        new RunTime(6123).TryFormat(warm, out _);
        new RunDelta(-42).TryFormat(warm, out _);
        run.ReserveFile(run.steps.Capacity, run.events.Capacity, run.samples.Capacity, run.splits.Capacity);
        TimeTrialRecords.Reserve(GameEngine.Current.Prefs, slot, run.splits.Capacity);
        ghostFile = RunFiles.Prepare(GameEngine.Current.Prefs, slot);
        bestBefore = TimeTrialRecords.BestHundredths(slot);
        bestSplits = TimeTrialRecords.BestSplits(slot);
        session = handler.session;
        engine = GameEngine.Current;
        session.StepBegins += OnStep;
        session.Issued += OnIssued;
        handler.results.WinPaid += CommitBest;
    }

    /// <summary>Drives this level from <paramref name="recording"/>: live player and offer commands give way to
    /// the recorded ones for as long as the recording lasts.</summary>
    internal void UseReplay(RunRecording recording)
    {
        replay = recording;
        session.ReplayHolds(recording.steps.Count);
    }

    // ---- Every physics step, before the cars ----

    void OnStep(int k)
    {
        if (car == null || !carObject.activeInHierarchy) return;
        step = k;
        if (replay != null) FromReplay(k);
        else if (!finished) Record(k);
        ghost?.Drive();
        step = k + 1;
    }

    /// <summary>Every command the session carried out goes into the recording, with the step it takes effect before
    /// ("GO!" also marks where the run's time starts).</summary>
    void OnIssued(LevelCommand c, int k)
    {
        if (k < 0 || finished) return;
        if (c.kind == LevelCommandKind.Go && run.goStep < 0)
        {
            run.goStep = replay?.goStep ?? k;
            if (replay == null) Log.Info($"Time trial: GO at step {k}");
        }
        if (replay == null) run.events.Add(new RunEvent(k, c));
    }

    /// <summary>Room in the recording for <paramref name="seconds"/> more of the clock after <paramref name="recorded"/>
    /// steps, and a minute beyond (the countdown, the finish).</summary>
    void Reserve(int recorded, float seconds)
    {
        int steps = recorded + (int)((Math.Max(seconds, 0f) + 60f) / RunRecording.StepSeconds);
        if (steps <= run.steps.Capacity) return;
        run.steps.Capacity = steps;
        run.samples.Capacity = Math.Max(run.samples.Capacity, steps / RunRecording.SampleEvery + 8);
    }

    void Record(int k)
    {
        // Time added to the clock (pickups, the extra-time offer) makes room at once, not by growing the lists
        // step by step while the player drives.
        if (run.steps.Count + (int)(Math.Max(handler.totalTime, 0f) / RunRecording.StepSeconds) >= run.steps.Capacity) Reserve(run.steps.Count, handler.totalTime);
        var input = car.InputForStep();
        run.steps.Add(StepInput.From(input, car.canControl, handler.IsGameStarted));
        if (k % RunRecording.SampleEvery == 0) run.samples.Add(new RunSample(k, StateOf(car)));
    }

    void FromReplay(int k)
    {
        var r = replay!;
        var input = k < r.steps.Count ? r.steps[k] : new StepInput(0f, 0f, 1f, true, false, false);
        // The commands the recorded run was given before this step, given again.
        for (; nextReplayEvent < r.events.Count && r.events[nextReplayEvent].step <= k; nextReplayEvent++)
        {
            var e = r.events[nextReplayEvent];
            if (e.step == k) session.IssueRecorded(e.Command);
        }
        if (k >= r.steps.Count && car.canControl) session.SetWheel(false);
        car.inputOverride = input.Drive;
        // Samples say where the car must be: the first difference is where the replay left the recorded run.
        if (replayLeftAtStep < 0 && k % RunRecording.SampleEvery == 0)
        {
            int i = r.samples.FindIndex(s => s.step == k);
            if (i >= 0 && r.samples[i].state != StateOf(car))
            {
                replayLeftAtStep = k;
                Log.Warning($"Replay left the recorded run at step {k}: the car is {System.Numerics.Vector3.Distance(r.samples[i].state.position, car.transform.position):0.000} m from where it was");
            }
        }
        run.steps.Add(input);
    }

    internal static CarState StateOf(CarController c)
    {
        var b = c.body;
        return new CarState(c.transform.position, c.transform.rotation, b.velocity, b.angularVelocity);
    }

    // ---- Every frame ----

    protected override void Update()
    {
        var input = GameEngine.Current.Input;
        if (RestartPressed(input)) { Restart(); return; }
        // The recorded player got past the tutorial (time stands still behind it, so no step passed meanwhile).
        if (replay != null && handler.tutorialimage?.activeSelf == true) handler.TutorialOFF();
        if (input.Pressed(GameActions.Ghost) && replay == null) ToggleGhost();
    }

    protected override void LateUpdate()
    {
        // The ghost joins once the player's car is on the course (its first step is the next physics step).
        if (ghost != null && carObject.activeInHierarchy) ghost.JoinIfDue(Math.Max(0, step));
        hud?.Show(this);
    }


    // ---- The car meets a zone ----

    internal void CarEntered(Collider other)
    {
        if (finished || step <= 0 || !goGiven) return;
        int k = step - 1; // the step whose triggers are being delivered
        var tag = other.gameObject.tag;
        if (tag == GameTags.Checkpoint) Checkpoint(other.gameObject, k);
        else if (tag == GameTags.Levelcomplete) Finish(k);
    }

    void Checkpoint(GameObject cp, int k)
    {
        int number = checkpoints.IndexOf(cp);
        if (number < 0 || !passed.Add(number)) return;
        int t = run.StepsSinceGo(k);
        run.splits.Add(new Split(number, t));
        int best = -1;
        for (int i = 0; i < bestSplits.Count && best < 0; i++) if (bestSplits[i].checkpoint == number) best = i;
        lastSplitDelta = best >= 0 ? t - bestSplits[best].steps : null;
        hud?.ShowSplit(t, lastSplitDelta);
        if (lastSplitDelta is int d) Log.Info($"Time trial: checkpoint {number + 1} at {new RunTime(t)} ({new RunDelta(d)})");
        else Log.Info($"Time trial: checkpoint {number + 1} at {new RunTime(t)}");
    }

    void Finish(int k)
    {
        finished = true;
        run.finishStep = k;
        run.samples.Add(new RunSample(k + 1, StateOf(car)));
        finishHundredths = run.FinishSteps;
        medal = TimeTrialRecords.MedalFor(finishHundredths * RunRecording.StepSeconds, LevelTimeTrial.ReferenceSeconds(course));
        if (replay != null)
        {
            Log.Info($"Replay finished in {new RunTime(finishHundredths)} (recorded {new RunTime(replay.FinishSteps)})");
            hud?.ShowResult(this);
            return;
        }
        // Practice keeps no best time, wins no medal and writes no ghost.
        if (PracticeMode.On) medal = Medal.None;
        newBest = !PracticeMode.On && TimeTrialRecords.IsBest(slot, finishHundredths);
        if (newBest)
        {
            // Kept with the win (its coins and unlock) in one save, once the win is paid; see CommitBest.
            pendingBest = run;
            engine.Local<Live>().uncommitted = this;
        }
        string newBestNote = newBest ? ", a new best" : "";
        if (bestBefore > 0)
            Log.Info($"Time trial: finished in {new RunTime(finishHundredths)} (best {new RunTime(bestBefore)}, {new RunDelta(finishHundredths - bestBefore)}){newBestNote}");
        else Log.Info($"Time trial: finished in {new RunTime(finishHundredths)} (first finish){newBestNote}");
        hud?.ShowResult(this);
    }

    /// <summary>Keeps a new best as one ordered commit: its time and checkpoint times go into the preferences beside the
    /// win's coins and unlock, saved in one atomic save, and only then is the run written as the ghost. A kill between
    /// the two leaves a ghost whose time is not the stored best, which is not used (see <see cref="LevelTimeTrial"/>).
    /// Runs once, when the win is paid, or when the level or the engine closes before that.</summary>
    internal void CommitBest()
    {
        var best = pendingBest;
        if (best == null) return;
        pendingBest = null;
        if (engine.LocalIfMade<Live>() is { } live && live.uncommitted == this) live.uncommitted = null;
        var prefs = engine.Prefs;
        if (!TimeTrialRecords.Offer(prefs, slot, best.FinishSteps, best.splits)) return;
        prefs.Save();
        if (prefs is FilePrefsStore { HasUnsavedChanges: true } file && file.NotSaving == null)
        {
            Log.Warning("Time trial: the best run is not kept as a ghost, the preferences could not be saved");
            return;
        }
        RunFiles.SaveBest(prefs, best, ghostFile ?? slot.GhostFile);
    }

    // ---- Ghost setting ----

    /// <summary>Switches the ghost setting and shows or hides the ghost now.</summary>
    public void ToggleGhost()
    {
        bool on = !TimeTrialRecords.GhostEnabled;
        TimeTrialRecords.GhostEnabled = on;
        if (ghost != null) ghost.SetShown(on);
        else if (on) Log.Info("Ghost switched on: it drives from the next run with a best run of this course");
        hud?.ShowGhostSetting(on);
    }

    // ---- Instant restart ----

    /// <summary>Backspace at any time; the gamepad's Y (top face button) while the pause, fail or complete screen is up
    /// (while driving it puts the car back on its wheels).</summary>
    bool RestartPressed(InputState s)
    {
        if (s.KeyPressed(GameActions.Restart)) return true;
        if (!s.PadPressed(GameActions.Restart)) return false;
        return handler.pause_dailoug?.activeSelf == true || handler.level_fail?.activeSelf == true || handler.LevelCompleteCanvas?.activeSelf == true;
    }

    /// <summary>Restarts the level now through the level's own restart (the same as the restart buttons): the gameplay
    /// scene is loaded again, which as a restart of the same level skips the opening fly-over and the loading cover
    /// (see <see cref="LevelTimeTrial.IsQuickRestart"/>).</summary>
    public void Restart()
    {
        Log.Info("Time trial: restart");
        // A replay restarted plays the recording again from the start.
        if (replay != null) pendingReplay = replay;
        handler.restart_game_play();
    }
}

/// <summary>Tells the time trial which zones the player's car enters.</summary>
public sealed class RunSensor : Behaviour
{
    public TimeTrialRun? run;
    protected override void OnTriggerEnter(Collider other) => run?.CarEntered(other);
}
