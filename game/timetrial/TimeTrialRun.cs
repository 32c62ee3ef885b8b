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
/// of the best run, and restarts the level at a key press. Given a recording (<see cref="pendingReplay"/>) it drives
/// the car from it instead, and checks that the car keeps to the recorded run.
/// </summary>
/// <remarks>
/// Its physics-step call runs before the cars' own (it is switched on with the scene, the cars later), so what it sets
/// for a step is what the cars use in that step, in a recorded run, in its replay and for the ghost alike.
/// </remarks>
public sealed class TimeTrialRun : Behaviour
{
    /// <summary>The time trial of the running level.</summary>
    public static TimeTrialRun? current;
    /// <summary>A run to replay in the next gameplay scene instead of the player's driving (--replay).</summary>
    public static RunRecording? pendingReplay;

    // ---- Wiring (set by LevelTimeTrial.AddTo) ----
    public GamePlayScript_Handler handler = null!;
    public CourseData course = null!;
    public int mode, level, carNo;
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
    bool countdownSeen;
    public bool goGiven => run.goStep >= 0;
    public bool finished { get; private set; }
    readonly HashSet<int> passed = new();
    List<Split> bestSplits = new();
    int bestBefore;
    // The car as it was at the last step, to notice what the game did to it in between.
    int lastTeleports;
    bool lastKinematic, lastGravity, lastForceOn, lastNosActive;
    System.Numerics.Vector3 lastForce;
    int nextReplayEvent, lastRevives, lastNosOffers, lastNosBought, lastNosDeclined, lastTimeBought;
    /// <summary>In a replay: whether the recorded car was held still at the current step.</summary>
    bool replayHeld;
    ConstantForce? carForce;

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

    /// <summary>Every new engine starts without a time trial or a pending replay.</summary>
    internal static void ResetStatics()
    {
        current = null;
        pendingReplay = null;
    }

    protected override void Awake() => current = this;
    protected override void OnDestroy() { if (current == this) current = null; }

    /// <summary>Reads the best run of the course and prepares this run's recording (called once wired).</summary>
    internal void Begin(RunRecording making)
    {
        run = making;
        // Room for the whole run up front (the time limit, the countdown and some more), so that recording does not
        // grow its lists, and allocate, while the player drives.
        Reserve(0, course.timeLimit);
        run.events.Capacity = 256;
        bestBefore = TimeTrialRecords.BestHundredths(mode, level);
        bestSplits = TimeTrialRecords.BestSplits(mode, level);
    }

    // ---- Every physics step, before the cars ----

    protected override void FixedUpdate()
    {
        if (car == null || !carObject.activeInHierarchy) return;
        if (step < 0) { step = 0; Remember(); }
        if (replay != null) FromReplay(step);
        else if (!finished) Record(step);
        ghost?.Drive();
        step++;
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
        var body = car.body;
        // Time added to the clock (pickups, the extra-time offer) makes room at once, not by growing the lists
        // step by step while the player drives.
        if (run.steps.Count + (int)(Math.Max(handler.totalTime, 0f) / RunRecording.StepSeconds) >= run.steps.Capacity) Reserve(run.steps.Count, handler.totalTime);
        var input = car.inputOverride ?? DriverInput.Read(GameEngine.Current.Input);
        run.steps.Add(StepInput.From(input, car.canControl, handler.IsGameStarted));
        if (k % RunRecording.SampleEvery == 0) run.samples.Add(new RunSample(k, StateOf(car)));
        // What the game did to the car since the last step (a paid revive first: in a replay it puts the car back).
        if (handler.revivesPaid != lastRevives) run.events.Add(new RunEvent(k, RunEventKind.Revived));
        // The nitrous offer and extra time, in the order they can happen in (an offer opens before it is answered).
        Count(k, handler.nitrousOffersOpened - lastNosOffers, RunEventKind.NitrousOffered);
        Count(k, handler.nitrousBought - lastNosBought, RunEventKind.NitrousBought);
        Count(k, handler.nitrousDeclined - lastNosDeclined, RunEventKind.NitrousDeclined);
        Count(k, handler.extraTimeBought - lastTimeBought, RunEventKind.ExtraTimeBought);
        if (body.teleports != lastTeleports) run.events.Add(new RunEvent(k, RunEventKind.Moved, state: StateOf(car)));
        if (body.isKinematic != lastKinematic) run.events.Add(new RunEvent(k, RunEventKind.Held, body.isKinematic ? 1f : 0f));
        if (body.useGravity != lastGravity) run.events.Add(new RunEvent(k, RunEventKind.Gravity, body.useGravity ? 1f : 0f));
        if (carForce is { } f && (f.enabled != lastForceOn || f.force != lastForce))
            run.events.Add(new RunEvent(k, RunEventKind.Force, f.enabled ? 1f : 0f, state: new CarState(default, default, f.force, default)));
        // A push starts when the game's nitrous goes on (it refuses a second one while one runs).
        if (handler.isNosActive && !lastNosActive)
            run.events.Add(new RunEvent(k, RunEventKind.Boost, GamePlayScript_Handler.NitrousStrength, GamePlayScript_Handler.NitrousSeconds));
        Remember();
    }

    void Count(int k, int times, RunEventKind kind)
    {
        for (int i = 0; i < times; i++) run.events.Add(new RunEvent(k, kind));
    }

    void Remember()
    {
        var body = car.body;
        lastTeleports = body.teleports;
        lastKinematic = body.isKinematic;
        lastGravity = body.useGravity;
        carForce ??= carObject.GetComponent<ConstantForce>();
        var f = carForce;
        lastForceOn = f?.enabled ?? false;
        lastForce = f?.force ?? default;
        lastNosActive = handler.isNosActive;
        lastRevives = handler.revivesPaid;
        lastNosOffers = handler.nitrousOffersOpened;
        lastNosBought = handler.nitrousBought;
        lastNosDeclined = handler.nitrousDeclined;
        lastTimeBought = handler.extraTimeBought;
        replayHeld = body.isKinematic;
    }

    void FromReplay(int k)
    {
        var r = replay!;
        var input = k < r.steps.Count ? r.steps[k] : new StepInput(0f, 0f, 1f, true, false, false);
        if (input.canControl && !car.canControl) handler.StartEngine();
        car.canControl = input.canControl;
        car.inputOverride = input.Drive;
        for (; nextReplayEvent < r.events.Count && r.events[nextReplayEvent].step <= k; nextReplayEvent++)
        {
            var e = r.events[nextReplayEvent];
            if (e.step < k) continue;
            switch (e.kind)
            {
                case RunEventKind.Revived:
                    // The revive the recorded player watched a video for, paid the way a watched video pays it.
                    handler.PayReviveAsWatched();
                    break;
                case RunEventKind.NitrousOffered:
                    handler.OpenNitrousOffer();
                    break;
                case RunEventKind.NitrousBought:
                    // Paid the way a watched video pays it; the ad service is not asked.
                    handler.PayAsWatched(RewardType.Nos);
                    break;
                case RunEventKind.NitrousDeclined:
                    // Unless the offer declined itself here already (its own timer runs on frame time).
                    if (handler.WatchVideoDialogue_Nos?.activeSelf == true) handler.SkipButton_NosDuialgue();
                    break;
                case RunEventKind.ExtraTimeBought:
                    handler.PayAsWatched(RewardType.Time);
                    break;
                case RunEventKind.Held:
                    replayHeld = e.a != 0f;
                    break;
                case RunEventKind.ResetPressed:
                    car.resetCar();
                    // Where the game put the car back then (the player's reset may take it to the last checkpoint).
                    if (r.events.FindIndex(nextReplayEvent, m => m.step == k && m.kind == RunEventKind.Moved) is int moved and >= 0)
                    {
                        var st = r.events[moved].state;
                        car.body.position = st.position;
                        car.body.rotation = st.rotation;
                        car.body.velocity = st.velocity;
                        car.body.angularVelocity = st.angularVelocity;
                    }
                    break;
                case RunEventKind.Boost:
                {
                    // The push the recorded run got, through the game's own nitrous (which spends a charge); its rules
                    // run on frame time, so when they refuse here the push is given all the same.
                    int before = GameConstant.nosCount;
                    handler.UseNitrous();
                    if (GameConstant.nosCount == before) VehicleKit.Boost(carObject, e.a, e.b);
                    break;
                }
            }
        }
        // Held still as the recorded car was: the release after a revive waits on game time, which frames cut
        // into steps differently at another frame rate.
        if (car.body.isKinematic != replayHeld) car.body.isKinematic = replayHeld;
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
        if (input.GetKeyDown(Key.G) && replay == null) ToggleGhost();
        // One-press driving actions the car reads this frame (nitrous, reset), recorded for the next step.
        if (replay == null && !finished && step >= 0 && car.canControl && !car.inputOverride.HasValue)
        {
            if (DriverInput.NitrousPressed(input)) run.events.Add(new RunEvent(step, RunEventKind.NitrousPressed));
            if (DriverInput.ResetPressed(input)) run.events.Add(new RunEvent(step, RunEventKind.ResetPressed));
        }
    }

    protected override void LateUpdate()
    {
        // The ghost joins once the player's car is on the course (its first step is the next physics step).
        if (ghost != null && carObject.activeInHierarchy) ghost.JoinIfDue(Math.Max(0, step));
        // "GO!": the countdown picture has been shown and is gone again (the countdown routine ran this frame).
        var ready = handler.ready?.gameObject;
        if (!goGiven && step >= 0 && ready != null)
        {
            if (ready.activeSelf) countdownSeen = true;
            else if (countdownSeen)
            {
                run.goStep = replay?.goStep ?? step;
                if (replay == null) Log.Info($"Time trial: GO at step {step}");
            }
        }
        hud?.Show(this);
    }


    // ---- The car meets a zone ----

    internal void CarEntered(Collider other)
    {
        if (finished || step <= 0 || !goGiven) return;
        int k = step - 1; // the step whose triggers are being delivered
        var tag = other.gameObject.tag;
        if (tag == "Checkpoint") Checkpoint(other.gameObject, k);
        else if (tag == "Levelcomplete") Finish(k);
    }

    void Checkpoint(GameObject cp, int k)
    {
        int number = checkpoints.IndexOf(cp);
        if (number < 0 || !passed.Add(number)) return;
        int t = run.StepsSinceGo(k);
        run.splits.Add(new Split(number, t));
        int best = bestSplits.FindIndex(s => s.checkpoint == number);
        lastSplitDelta = best >= 0 ? t - bestSplits[best].steps : null;
        hud?.ShowSplit(t, lastSplitDelta);
        Log.Info($"Time trial: checkpoint {number + 1} at {TimeTrialRecords.TimeText(t)}" + (lastSplitDelta is int d ? $" ({TimeTrialRecords.DeltaText(d)})" : ""));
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
            Log.Info($"Replay finished in {TimeTrialRecords.TimeText(finishHundredths)} (recorded {TimeTrialRecords.TimeText(replay.FinishSteps)})");
            hud?.ShowResult(this);
            return;
        }
        newBest = TimeTrialRecords.Offer(mode, level, finishHundredths, run.splits);
        if (newBest) RunFiles.SaveBest(GameEngine.Current.Prefs, run);
        Log.Info($"Time trial: finished in {TimeTrialRecords.TimeText(finishHundredths)}" +
                 (bestBefore > 0 ? $" (best {TimeTrialRecords.TimeText(bestBefore)}, {TimeTrialRecords.DeltaText(finishHundredths - bestBefore)})" : " (first finish)") +
                 (newBest ? ", a new best" : ""));
        hud?.ShowResult(this);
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
        if (s.GetKeyDown(Key.Backspace)) return true;
        if (!s.GetPadButtonDown(GamepadButton.North)) return false;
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
