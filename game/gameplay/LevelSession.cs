using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>Where a played level stands.</summary>
public enum LevelState
{
    /// <summary>The opening fly-over (or the wait before the car is placed).</summary>
    Opening,
    /// <summary>Ready, steady, go: the car is on the course, the clock does not run yet.</summary>
    Countdown,
    /// <summary>The clock runs.</summary>
    Driving,
    /// <summary>An offer is open (see <see cref="LevelSession.openOffers"/>); the clock stands.</summary>
    Offer,
    /// <summary>The pause screen is up.</summary>
    Paused,
    /// <summary>The finish line or the gravity finale is reached; the win is a few seconds away.</summary>
    Finishing,
    Won,
    Lost,
}

/// <summary>The offers that can be open in play.</summary>
[Flags]
public enum OfferKind { None = 0, Revive = 1, Time = 2, Nitrous = 4 }

/// <summary>Why the car is held still (its body kinematic). The car is held while any reason stands; a replay takes
/// the recorded holds as they were (see <see cref="LevelCommandKind.Held"/>).</summary>
[Flags]
public enum CarHold { None = 0, Offer = 1, Revive = 2, Result = 4 }

/// <summary>Who asks for a time scale, in rising priority: the highest standing request sets the scale.</summary>
public enum TimeRequest { SlowMotion = 0, Tutorial = 1, Result = 2, Pause = 3 }

/// <summary>
/// The state of one played level, with one owner. It is the only writer of whether the level clock runs, of the
/// car's holds and of the time scale, and it is the one path for player and offer actions (<see cref="Issue"/>):
/// components ask it for transitions, and a recorded run is the driver's input plus the commands it was given.
/// </summary>
/// <remarks>
/// The time scale is the highest-priority standing request, written at once (1 when none stands). A request above
/// slow motion ends slow motion (a pause, the tutorial or a result never hands time back to a stunt shot half-way).
/// The car's body is kinematic exactly while a hold stands.
/// </remarks>
public sealed class LevelSession
{
    /// <summary>The time scale of a frozen game (paused, behind a result): slowed almost to a stop, never 0.</summary>
    public const float FrozenTimeScale = 0.00001f;
    /// <summary>Physics steps the car stays held after a revive has put it back (0.1 game seconds).</summary>
    public const int ReviveReleaseSteps = 10;

    readonly Func<float> timeLeft;

    public LevelSession(Func<float> timeLeft)
    {
        this.timeLeft = timeLeft;
        Handle(LevelCommandKind.Held, TakeHolds);
    }

    /// <summary>The level begins: no request stands, so time runs at 1.</summary>
    public void Begin() => ApplyTimeScale();

    // ---- State ----

    public LevelState state { get; private set; } = LevelState.Opening;
    LevelState beforePause;
    /// <summary>Whether the level clock runs.</summary>
    public bool clockRuns { get; private set; }
    public OfferKind openOffers { get; private set; }
    /// <summary>The finish line or the gravity finale has been reached.</summary>
    public bool finishReached { get; private set; }
    public bool resultShown => state is LevelState.Won or LevelState.Lost || (state == LevelState.Paused && beforePause is LevelState.Won or LevelState.Lost);
    public bool paused => state == LevelState.Paused;

    /// <summary>Raised when a result is shown (won or lost).</summary>
    public event Action<LevelState>? ResultShown;

    void Become(LevelState s)
    {
        if (state == LevelState.Paused && s != LevelState.Paused) { beforePause = s; return; }
        state = s;
    }

    LevelState Settled => openOffers != OfferKind.None ? LevelState.Offer : finishReached ? LevelState.Finishing : clockRuns ? LevelState.Driving : LevelState.Countdown;

    void Resettle()
    {
        if (resultShown) return;
        Become(Settled);
    }

    // ---- Transitions ----

    /// <summary>The car is on the course and the countdown runs (again, after a declined nitrous offer).</summary>
    public void CountdownBegins() => Resettle();

    /// <summary>"GO!": the car held by the nitrous offer goes, and the clock starts unless the level has ended, the
    /// clock has run out or an offer holds it.</summary>
    public void Go()
    {
        Release(CarHold.Offer);
        StartClockIfFree();
    }

    void StartClockIfFree()
    {
        if (resultShown || timeLeft() < 0f || openOffers != OfferKind.None) return;
        clockRuns = true;
        Resettle();
    }

    /// <summary>An offer opens: the clock stands; the nitrous offer holds the car too.</summary>
    public void OfferOpens(OfferKind kind)
    {
        openOffers |= kind;
        clockRuns = false;
        if (kind == OfferKind.Nitrous) Hold(CarHold.Offer);
        Resettle();
    }

    /// <summary>An offer closes without paying (declined, or ended by a result); the nitrous offer's hold stays until "GO!".</summary>
    public void OfferCloses(OfferKind kind)
    {
        openOffers &= ~kind;
        Resettle();
    }

    /// <summary>An offer paid: it closes and the clock runs again by its rule (extra time always; a revive unless the
    /// level has ended or the clock has run out; nitrous as at "GO!", and the car goes).</summary>
    public void OfferPaid(OfferKind kind)
    {
        openOffers &= ~kind;
        switch (kind)
        {
            case OfferKind.Time:
                clockRuns = true;
                break;
            case OfferKind.Revive:
                if (!resultShown && timeLeft() >= 0f) clockRuns = true;
                break;
            case OfferKind.Nitrous:
                Release(CarHold.Offer);
                StartClockIfFree();
                break;
        }
        Resettle();
    }

    /// <summary>The clock ran out: it stops (the extra-time offer opens).</summary>
    public void ClockRanOut() => OfferOpens(OfferKind.Time);

    /// <summary>The car fell into a fall zone: it is held and the clock stops.</summary>
    public void CarFell()
    {
        Hold(CarHold.Revive);
        clockRuns = false;
        Resettle();
    }

    /// <summary>The finish line (<paramref name="stopClock"/>) or the gravity finale (the clock left as it is) is reached.</summary>
    public void FinishReached(bool stopClock)
    {
        finishReached = true;
        if (stopClock) clockRuns = false;
        Resettle();
    }

    /// <summary>The level is won or lost: the clock stops, the offers close and a pause ends.</summary>
    public void ShowResult(bool won)
    {
        if (resultShown) return;
        clockRuns = false;
        openOffers = OfferKind.None;
        Release(CarHold.Offer);
        if (state == LevelState.Paused) Resume();
        state = won ? LevelState.Won : LevelState.Lost;
        ResultShown?.Invoke(state);
    }

    /// <summary>The pause screen opens: the time scale stays where it is until <see cref="FreezeForPause"/>.</summary>
    public void Pause()
    {
        if (state != LevelState.Paused) beforePause = state;
        state = LevelState.Paused;
        RequestTimeScale(TimeRequest.Pause, requests[(int)TimeRequest.Pause] ?? Current);
    }

    /// <summary>The pause screen's freeze, half a game second after it opened.</summary>
    public void FreezeForPause()
    {
        if (state == LevelState.Paused) RequestTimeScale(TimeRequest.Pause, FrozenTimeScale);
    }

    /// <summary>The pause screen closes: its time request goes.</summary>
    public void Resume()
    {
        if (state == LevelState.Paused) state = beforePause;
        ReleaseTimeScale(TimeRequest.Pause);
    }

    // ---- Time scale ----

    readonly float?[] requests = new float?[4];

    /// <summary>The time scale now: the highest standing request, or 1.</summary>
    public float Current
    {
        get
        {
            for (int i = requests.Length - 1; i >= 0; i--) if (requests[i] is float v) return v;
            return 1f;
        }
    }

    /// <summary>The scale <paramref name="who"/> asks for, or null when it asks for none.</summary>
    public float? RequestOf(TimeRequest who) => requests[(int)who];

    public void RequestTimeScale(TimeRequest who, float scale)
    {
        if (who > TimeRequest.SlowMotion) requests[(int)TimeRequest.SlowMotion] = null;
        requests[(int)who] = float.IsFinite(scale) && scale >= 0f ? scale : 1f;
        ApplyTimeScale();
    }

    public void ReleaseTimeScale(TimeRequest who)
    {
        if (requests[(int)who] == null) return;
        requests[(int)who] = null;
        ApplyTimeScale();
    }

    void ApplyTimeScale() => Time.timeScale = Current;

    /// <summary>Outside a level (the menus): time runs at 1. The time scale has no other writer than this class.</summary>
    public static void TimeAtOne() => Time.timeScale = 1f;

    /// <summary>The level is left: every request goes, and the time scale is 1 for what comes next.</summary>
    public void End()
    {
        Array.Clear(requests);
        ApplyTimeScale();
    }

    // ---- Car ----

    RigidBody? carBody;
    GameObject? car;
    public CarHold holds { get; private set; }

    /// <summary>The player's car, placed on the course.</summary>
    public GameObject? Car => car;

    public void SetCar(GameObject? playerCar)
    {
        car = playerCar;
        carBody = playerCar?.GetComponent<RigidBody>();
        ApplyHolds();
    }

    public void Hold(CarHold why)
    {
        holds |= why;
        ApplyHolds();
    }

    public void Release(CarHold why)
    {
        if ((holds & why) == 0) return;
        holds &= ~why;
        ApplyHolds();
    }

    /// <summary>Lets <paramref name="why"/> go <paramref name="steps"/> physics steps from now.</summary>
    public void ReleaseAfterSteps(CarHold why, int steps)
    {
        releaseWhy |= why;
        releaseAt = Math.Max(nextStep, 0) + steps;
    }

    CarHold releaseWhy;
    int releaseAt;

    void ApplyHolds()
    {
        if (carBody == null || carBody.destroyed) return;
        bool held = holds != CarHold.None;
        if (carBody.isKinematic != held) carBody.isKinematic = held;
        if (holds != saidHolds)
        {
            saidHolds = holds;
            if (!givingRecorded) Issued?.Invoke(new LevelCommand(LevelCommandKind.Held, (float)(int)holds), nextStep);
        }
    }

    CarHold saidHolds;

    /// <summary>A replay's recorded holds: the car is held as the recorded car was.</summary>
    LevelCommand? TakeHolds(LevelCommand c)
    {
        holds = (CarHold)(int)c.a;
        ApplyHolds();
        return c;
    }

    /// <summary>Lets the player drive the car (the engine started) or holds it with its brakes (the finish taken).</summary>
    public void SetWheel(bool canDrive) => VehicleKit.SetCanControl(car, canDrive);

    // ---- Steps ----

    /// <summary>The physics step about to run next (0 is the first with the car on the course); -1 before the car is placed.</summary>
    public int nextStep { get; private set; } = -1;

    /// <summary>Raised at the start of each physics step with the car on the course, before the car's own step: a
    /// replay gives its commands for the step here, a recording takes the driver's input.</summary>
    public event Action<int>? StepBegins;

    /// <summary>Raised at the start of each physics step with the car on the course, before <see cref="StepBegins"/>:
    /// what changes the driver's input for the step (the driving assists) sets it here, so what a recording takes in
    /// the step event is what the car gets.</summary>
    public event Action<int>? InputBegins;

    /// <summary>Called first in every physics step (the controller's fixed update, which runs before the cars').</summary>
    public void Step()
    {
        if (car == null || !car.activeInHierarchy) return;
        if (nextStep < 0) nextStep = 0;
        int k = nextStep;
        if (releaseWhy != CarHold.None && k >= releaseAt)
        {
            var why = releaseWhy;
            releaseWhy = CarHold.None;
            Release(why);
        }
        InputBegins?.Invoke(k);
        StepBegins?.Invoke(k);
        nextStep = k + 1;
    }

    // ---- Commands ----

    readonly Func<LevelCommand, LevelCommand?>?[] handlers = new Func<LevelCommand, LevelCommand?>?[256];
    int replayEnd = -1;

    /// <summary>Raised for every command carried out, with the step it takes effect before.</summary>
    public event Action<LevelCommand, int>? Issued;

    /// <summary>Sets what carries out a kind of command. The handler returns the command as carried out (a pose
    /// filled in where the kind keeps one), or null when the level's rules refuse it now.</summary>
    public void Handle(LevelCommandKind kind, Func<LevelCommand, LevelCommand?> handler) => handlers[(int)kind] = handler;

    /// <summary>While a replay drives the level, commands from the player and the offers are not taken for the
    /// steps it holds (up to <paramref name="steps"/>): the replay gives the recorded ones instead.</summary>
    public void ReplayHolds(int steps) => replayEnd = steps;

    /// <summary>Whether live commands are set aside now for a replay's.</summary>
    public bool replayDrives => replayEnd >= 0 && nextStep >= 0 && nextStep < replayEnd;

    /// <summary>The one path for player and offer actions. Returns whether the command was carried out.</summary>
    public bool Issue(in LevelCommand command) => !replayDrives && Execute(command);

    /// <summary>A recorded command given again by a replay.</summary>
    public bool IssueRecorded(in LevelCommand command)
    {
        givingRecorded = true;
        try { return Execute(command); }
        finally { givingRecorded = false; }
    }

    /// <summary>True while a replay gives a recorded command: it happened in the recorded run, so a handler may
    /// carry it out where its own rules would not (the recorded car got the push).</summary>
    public bool givingRecorded { get; private set; }

    bool Execute(in LevelCommand command)
    {
        var handler = handlers[(int)command.kind];
        if (handler == null)
        {
            Log.Warning($"No one carries out the command {command.kind} in this level");
            return false;
        }
        if (handler(command) is not { } done) return false;
        Issued?.Invoke(done, nextStep);
        return true;
    }
}
