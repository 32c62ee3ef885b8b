using System.Numerics;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.Timetrial;

/// <summary>
/// The ghost of the best run: a see-through car of its own, driven by the same car physics in the same world from the
/// recorded input, step by step, so it follows the recorded run. Its body is a phantom: it drives on the course (static
/// colliders) but passes through the player's car and everything else that moves, enters no zone or checkpoint, and no
/// one else's ray casts see it. It makes no sound and carries no tag, so nothing in the game takes it for the player.
/// </summary>
/// <remarks>
/// Things the game did to the recorded car besides the input (nitrous pushes, being put back on the road, being held
/// still, gravity zones) are recorded as events and done to the ghost at the same step. Every
/// <see cref="RunRecording.SampleEvery"/> steps the ghost is compared with the recorded car; should it have left the
/// recorded line (the recorded car bumped into something that moves, which the ghost passes through), it is put back
/// on it and the log says so once.
/// </remarks>
public sealed class GhostCar
{
    /// <summary>How far from the recorded car the ghost may drift before it is put back, metres.</summary>
    public const float MaxDrift = 0.25f;
    public static readonly Color Tint = new(0.55f, 0.85f, 1f, 0.38f);

    public readonly RunRecording run;
    public readonly GameObject gameObject;
    public readonly CarController car;
    readonly RigidBody body;
    readonly ConstantForce? force;
    int nextEvent, nextSample;
    bool loggedDrift;

    /// <summary>Times the ghost had to be put back on its recorded line.</summary>
    public int corrections { get; private set; }
    /// <summary>Largest distance from the recorded car seen at a sample, metres.</summary>
    public float largestDrift { get; private set; }
    /// <summary>The ghost's own finish: the recorded finish step has been driven.</summary>
    public bool finished => stepsDriven > run.finishStep && run.finishStep >= 0;
    public int stepsDriven { get; private set; }
    /// <summary>The ghost's state just after the recorded finishing step (null until it has driven it).</summary>
    public CarState? stateAtFinish { get; private set; }

    GhostCar(RunRecording run, GameObject go, CarController car)
    {
        this.run = run;
        gameObject = go;
        this.car = car;
        body = car.body;
        force = go.GetComponent<ConstantForce>();
    }

    /// <summary>Builds the ghost (switched off) for a run made with car description <paramref name="d"/>.</summary>
    public static GhostCar Build(RunRecording run, CarDescription d)
    {
        var start = run.samples.Count > 0 ? run.samples[0].state : default;
        var c = CarBuilder.Build(d, start.position, start.rotation == default ? Quaternion.Identity : start.rotation, "Ghost " + d.name);
        var go = c.gameObject;
        c.body.phantom = true;
        c.canControl = false;
        c.inputOverride = DriveInput.None;
        if (go.GetComponent<CarAudio>() is { } audio) audio.enabled = false;
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.sharedMaterial is not { } m) continue;
            var see = new Material(m) { name = m.name + " ghost" };
            // The car's own colours, washed towards a pale blue and made see-through.
            var c0 = m.color;
            see.color = new Color(c0.r * 0.4f + Tint.r * 0.6f, c0.g * 0.4f + Tint.g * 0.6f, c0.b * 0.4f + Tint.b * 0.6f, Tint.a);
            see.emission = new Color(0.05f, 0.12f, 0.18f);
            see.renderQueue = 10;
            r.sharedMaterial = see;
            r.castShadows = false;
        }
        go.SetActive(false);
        return new GhostCar(run, go, c);
    }

    /// <summary>The recording's step the ghost drives next (-1 while it is not driving).</summary>
    public int step { get; private set; } = -1;

    /// <summary>Sets the ghost up for its next step of the recording (called in every physics step, before the cars step).</summary>
    public void Drive()
    {
        if (step < 0 || !gameObject.activeInHierarchy) return;
        Drive(step);
        step++;
    }

    void Drive(int step)
    {
        stepsDriven = step + 1;
        if (step == run.finishStep + 1) stateAtFinish = TimeTrialRun.StateOf(car);
        // The commands the recorded run was given before this step, as far as they concern the car.
        while (nextEvent < run.events.Count && run.events[nextEvent].step <= step)
        {
            var e = run.events[nextEvent++];
            if (e.step < step) continue;
            switch (e.kind)
            {
                case LevelCommandKind.ResetPressed: car.resetCar(); break;
                case LevelCommandKind.Moved: car.PlaceOnGround(e.state.position, e.state.rotation); break;
                case LevelCommandKind.Revived when e.state.rotation != default: Place(e.state); break;
                case LevelCommandKind.Held: body.isKinematic = e.a != 0f; break;
                case LevelCommandKind.Boost: car.Boost(NitrousTank.NitrousStrength, NitrousTank.NitrousSeconds); break;
                case LevelCommandKind.Float: body.useGravity = false; if (force != null) force.enabled = true; break;
                case LevelCommandKind.Land: body.useGravity = true; if (force != null) force.enabled = false; break;
            }
        }
        // Back on the recorded line if it drifted.
        while (nextSample < run.samples.Count && run.samples[nextSample].step < step) nextSample++;
        if (nextSample < run.samples.Count && run.samples[nextSample].step == step && step > 0)
        {
            var s = run.samples[nextSample].state;
            float drift = Vector3.Distance(car.transform.position, s.position);
            largestDrift = Math.Max(largestDrift, drift);
            if (drift > MaxDrift)
            {
                corrections++;
                if (!loggedDrift) Log.Info($"Ghost put back on its recorded line at step {step} ({drift:0.00} m off)");
                loggedDrift = true;
                Place(s);
            }
        }
        if (step < run.steps.Count)
        {
            var input = run.steps[step];
            car.canControl = input.canControl;
            car.inputOverride = input.Drive;
        }
        else
        {
            car.canControl = false;
            car.inputOverride = DriveInput.None;
        }
    }

    void Place(in CarState s)
    {
        body.position = s.position;
        body.rotation = s.rotation;
        body.velocity = s.velocity;
        body.angularVelocity = s.angularVelocity;
    }

    /// <summary>Shows or hides the ghost. A ghost switched on joins at the sample of the recording nearest to the
    /// player's run (at the start of the run, at its start).</summary>
    public void SetShown(bool shown)
    {
        if (!shown) { pendingShow = false; step = -1; gameObject.SetActive(false); return; }
        if (!gameObject.activeSelf) pendingShow = true;
    }

    bool pendingShow;

    /// <summary>Whether the ghost is on (or waiting to join).</summary>
    public bool shown => pendingShow || gameObject.activeSelf;

    /// <summary>
    /// Called once a frame (after the updates) with the player's step: a ghost waiting to join is placed where the recorded
    /// car was at the nearest sample and switched on, so that its car starts before the next physics step and drives
    /// from that step of the recording on. (A car switched on during a physics step would be stepped once before its
    /// own step runs, and leave the recorded run.)
    /// </summary>
    public void JoinIfDue(int playerStep)
    {
        if (!pendingShow || playerStep < 0 || run.samples.Count == 0) return;
        pendingShow = false;
        int i = 0;
        for (int k = 1; k < run.samples.Count; k++)
            if (Math.Abs(run.samples[k].step - playerStep) < Math.Abs(run.samples[i].step - playerStep)) i = k;
        var s = run.samples[i].state;
        gameObject.transform.position = s.position;
        gameObject.transform.rotation = s.rotation;
        body.velocity = s.velocity;
        body.angularVelocity = s.angularVelocity;
        gameObject.SetActive(true);
        step = run.samples[i].step;
        nextEvent = 0;
        while (nextEvent < run.events.Count && run.events[nextEvent].step < step) nextEvent++;
        nextSample = i;
    }
}
