using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Vehicle;

/// <summary>One wheel: a ray from its suspension mount down to the ground, a spring and damper, and a tyre.</summary>
public sealed class Wheel
{
    public Vector3 mount;          // car-local top of the travel
    public bool front, driven;
    public Transform? visual;      // spun and steered to match
    public float compression;      // 0 (hanging) .. travel (bottomed)
    public bool grounded;
    public Vector3 contactPoint, contactNormal;
    public Collider? contactCollider;
    public float load;             // spring force, N
    public float spinAngle, spinSpeed; // radians, radians a second
    public float slip;             // how hard the tyre slides, 0 (gripping) .. 1+
    internal float lastCompression;
}

/// <summary>
/// A stunt car: a rigid chassis held up by four ray-cast wheels with springs and dampers; tyres whose grip falls off
/// as they slide (so the car can drift); an engine with a torque curve and automatic gears; brakes, a handbrake,
/// speed-sensitive steering, downforce, pitch and roll control in the air, righting itself when stuck on its side
/// or roof, and nitrous. The chassis collider sits on this object (so a trigger meeting the car is told of this
/// object's collider); the rigid body is on this object too.
/// </summary>
public sealed class CarController : Behaviour
{
    public CarDescription description = new();

    /// <summary>While false the driver's input is ignored and the car brakes to a stop and holds still there: the
    /// four wheels brake as hard as their tyres grip, the wheels straight, and the handbrake goes on only once the
    /// car is down to <see cref="HandbrakeBelow"/> (at speed its locked rear wheels would spin the car round and
    /// off the road).</summary>
    public bool canControl = true;

    /// <summary>Forward speed, m/s, below which a car that is not driven has its handbrake on as well.</summary>
    public const float HandbrakeBelow = 2f;

    /// <summary>When set, the car drives by this instead of the player's devices (an autopilot, a replay).</summary>
    public DriveInput? inputOverride;

    /// <summary>Raised when the driver asks for nitrous; the game decides whether a charge is spent and calls <see cref="Boost"/>.</summary>
    public event Action<CarController>? NitrousRequested;
    /// <summary>Raised when the driver asks for the car to be put back on its wheels; with no one listening the car
    /// does it itself (<see cref="resetCar"/>).</summary>
    public event Action<CarController>? ResetRequested;
    /// <summary>Raised on touching down after a jump, with the downward speed in m/s.</summary>
    public event Action<CarController, float>? Landed;
    /// <summary>
    /// Raised when the car has been stuck for <see cref="StuckSeconds"/>: on its roof or side, resting on its belly,
    /// or not getting anywhere while the driver accelerates. With no one listening the car rights itself where it
    /// is (<see cref="resetCar"/>); the game listens and puts it back on the road at its last checkpoint.
    /// </summary>
    public event Action<CarController>? Stuck;

    /// <summary>Game seconds a car may stay stuck before <see cref="Stuck"/> is raised.</summary>
    public const float StuckSeconds = 3f;
    /// <summary>Under throttle the car counts as going nowhere while it stays within this many metres.</summary>
    public const float StuckDistance = 1.5f;
    /// <summary>Game seconds after touching down in which the landing is steadied.</summary>
    public const float LandingSeconds = 0.6f;

    public readonly Wheel[] wheels = new Wheel[4];
    public RigidBody body { get; private set; } = null!;

    // Engine and gearbox.
    static readonly float[] GearRatios = { 3.3f, 2.15f, 1.58f, 1.22f, 0.98f, 0.8f };
    const float ReverseRatio = 3.0f, IdleRpm = 900f, PeakPowerRpm = 5800f, RedlineRpm = 7000f, ShiftUpRpm = 6400f, ShiftDownRpm = 3000f;
    float finalDrive, peakTorque;
    public int gear { get; private set; } = 1; // -1 reverse, 1..6
    public float rpm { get; private set; } = IdleRpm;
    float shiftTimer;

    // Driver state (all advanced in fixed steps, so slow motion replays the same motion).
    public DriveInput input { get; private set; }
    float steerSmoothed;
    public float steerAngle { get; private set; }   // degrees
    float boostTime, boostStrength;
    float stuckTime, airTime, ccdHold, landingTime, goingNowhereTime;
    Vector3 goingNowhereFrom;
    bool wasAirborne;
    float lastVerticalSpeed;

    /// <summary>Forward speed, m/s (negative backwards).</summary>
    public float forwardSpeed { get; private set; }
    public float speed => body == null ? 0f : body.velocity.Length();
    public float speedKmh => speed * 3.6f;
    public int groundedWheels { get; private set; }
    public bool isAirborne => groundedWheels == 0;
    /// <summary>Seconds since all four wheels left the ground (0 while any touches).</summary>
    public float airborneTime => airTime;
    public bool boosting => boostTime > 0f;
    /// <summary>The hardest-sliding tyre's slip, for tyre squeal.</summary>
    public float maxSlip { get; private set; }
    /// <summary>Engine load 0..1 (throttle actually delivered), for the engine sound.</summary>
    public float engineLoad { get; private set; }
    /// <summary>Game seconds in the air of the last jump (set when it lands).</summary>
    public float lastFlightSeconds { get; private set; }
    /// <summary>Game seconds the car has counted as stuck so far (0 while it is fine).</summary>
    public float stuckSeconds => Math.Max(stuckTime, goingNowhereTime);
    /// <summary>True in the moments after a landing while it is being steadied.</summary>
    public bool landing => landingTime > 0f;

    protected override void Awake()
    {
        if (body == null) Configure(description);
    }

    /// <summary>Applies a description: mass, wheel layout, engine. Called by the builder; safe to call again.</summary>
    public void Configure(CarDescription d)
    {
        description = d;
        body ??= GetComponent<RigidBody>() ?? gameObject.AddComponent<RigidBody>();
        body.mass = d.mass;
        body.centerOfMass = d.centerOfMass;
        body.drag = 0f; // air drag is worked out below, growing with the square of speed
        body.angularDrag = 0.4f;
        body.enableCcd = true;
        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i] ??= new Wheel();
            var p = d.WheelPosition(i);
            w.mount = new Vector3(p.X, d.mountHeight, p.Z);
            w.front = i < 2;
            w.driven = d.drivetrain == Drivetrain.All || (d.drivetrain == Drivetrain.Front) == w.front;
        }
        // Peak power at PeakPowerRpm; the final drive puts the redline in top gear just past the top speed.
        peakTorque = d.power * 1000f / (PeakPowerRpm * MathF.Tau / 60f) / TorqueCurve(PeakPowerRpm);
        finalDrive = RedlineRpm * MathF.Tau / 60f * d.wheelRadius / (d.topSpeed * 1.04f * GearRatios[^1]);
    }

    /// <summary>Share of peak torque at an engine speed: full in the middle, less at idle and near the redline.</summary>
    static float TorqueCurve(float r)
    {
        float t = (r - IdleRpm) / (RedlineRpm - IdleRpm);
        return Math.Clamp(0.62f + 1.3f * t - 1.15f * t * t, 0.3f, 1f);
    }

    /// <summary>Nitrous: extra forward push of <paramref name="strength"/> (1 = a strong shove) for <paramref name="duration"/> game seconds.</summary>
    public void Boost(float strength, float duration)
    {
        if (!(duration > 0f) || !(strength > 0f)) return;
        boostStrength = strength;
        boostTime = Math.Max(boostTime, duration);
    }

    /// <summary>Puts the car back on its wheels where it is, facing the way it was heading, at rest.</summary>
    public void resetCar()
    {
        var t = transform;
        var fwd = t.forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        if (flat.LengthSquared() < 1e-4f) { var up = t.up; flat = new Vector3(up.X, 0f, up.Z); }
        if (flat.LengthSquared() < 1e-4f) flat = Vector3.UnitZ;
        PlaceOnGround(t.position, Mathf.LookRotation(Vector3.Normalize(flat), Vector3.UnitY));
    }

    /// <summary>
    /// Puts the car upright and at rest on whatever is under <paramref name="position"/> (within a few metres above
    /// and 30 below), turned to the heading of <paramref name="rotation"/>: a respawn at a checkpoint.
    /// </summary>
    public void PlaceOnGround(Vector3 position, Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var flat = new Vector3(f.X, 0f, f.Z);
        var rot = flat.LengthSquared() < 1e-6f ? Quaternion.Identity : Mathf.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        float groundY = position.Y - 1f;
        if (Physics.Raycast(position + new Vector3(0f, 3f, 0f), -Vector3.UnitY, 33f, out var hit, body)) groundY = hit.point.Y;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        body.rotation = rot;
        body.position = new Vector3(position.X, groundY + 0.6f, position.Z);
        steerSmoothed = 0f; steerAngle = 0f; gear = 1; boostTime = 0f;
        ClearStuck();
        landingTime = 0f; airTime = 0f; wasAirborne = false;
        foreach (var w in wheels) { w.compression = w.lastCompression = 0f; w.spinSpeed = 0f; }
    }

    void ClearStuck()
    {
        stuckTime = 0f; goingNowhereTime = 0f;
        goingNowhereFrom = transform.position;
    }

    protected override void Update()
    {
        if (!canControl || inputOverride.HasValue) return;
        var s = gameObject.engine.Input;
        var toggles = HeldToggles.Of(gameObject.engine);
        toggles.Frame(s, Time.frameCount);
        if (DriverInput.ResetPressed(s))
        {
            if (ResetRequested != null) ResetRequested(this); else resetCar();
        }
        // Hold-to-toggle: the press that switches the nitrous on asks for a push, and while it stays on the next
        // push is asked for as soon as one ends; the press that switches it off asks for nothing.
        if (!toggles.enabled) { if (DriverInput.NitrousPressed(s)) NitrousRequested?.Invoke(this); }
        else if (toggles.nitrous && !boosting) NitrousRequested?.Invoke(this);
    }

    /// <summary>What the driver's aids (a steering or brake assist) made of the player's input for the next physics
    /// step; the car drives by it instead of the devices' input. Unlike <see cref="inputOverride"/> it leaves the
    /// player's one-press actions (nitrous, reset) to the devices. Null: the devices' input as it is.</summary>
    public DriveInput? assistedInput;

    /// <summary>The input the car takes in its next physics step: a replay's or the ghost's, else the driver's aids',
    /// else the devices' (what a recording of the run keeps).</summary>
    public DriveInput InputForStep() => inputOverride ?? assistedInput ?? DriverInput.Read(gameObject.engine.Input);

    protected override void LateUpdate() => PlaceWheelVisuals();

    protected override void FixedUpdate()
    {
        if (body == null || body.destroyed) return;
        float dt = Time.fixedDeltaTime;
        var d = description;

        DriveInput raw = InputForStep();
        // Not driven: brakes; the handbrake too once slow (forward speed as of the last step).
        if (!canControl) raw = new DriveInput { brake = 1f, handbrake = MathF.Abs(forwardSpeed) < HandbrakeBelow };
        input = raw;

        if (body.isKinematic)
        {
            // Held by the game: no forces. The wheels start afresh when it lets go.
            groundedWheels = 0;
            foreach (var w in wheels) { w.grounded = false; w.compression = 0f; w.load = 0f; }
            return;
        }

        var t = transform;
        Quaternion rot = t.rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rot);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rot);
        Vector3 vel = body.velocity;
        forwardSpeed = Vector3.Dot(vel, fwd);
        float absSpeed = vel.Length();

        // Steering: the wheel turns towards the input at a limited rate, and less far at speed.
        float rate = (MathF.Sign(raw.steer) != MathF.Sign(steerSmoothed) || raw.steer == 0f) ? 6f : 3.2f;
        steerSmoothed = Mathf.MoveTowards(steerSmoothed, raw.steer, rate * dt);
        float maxSteer = Mathf.Lerp(34f, 7f, absSpeed / 45f);
        steerAngle = steerSmoothed * maxSteer;

        // Pedals: brake pedal reverses once stopped; in reverse the throttle brakes.
        float throttle = raw.throttle, brake = raw.brake;
        if (gear == -1)
        {
            if (raw.throttle > 0.1f && forwardSpeed > -0.5f) gear = 1;
            else { throttle = raw.brake; brake = raw.throttle; }
        }
        else if (raw.brake > 0.1f && raw.throttle < 0.1f && forwardSpeed < 0.5f && canControl) { gear = -1; throttle = raw.brake; brake = 0f; }

        // Gearbox and engine speed from the driven wheels.
        float drivenSpin = 0f; int drivenCount = 0;
        foreach (var w in wheels) if (w.driven) { drivenSpin += w.spinSpeed; drivenCount++; }
        drivenSpin /= Math.Max(1, drivenCount);
        float ratio = gear == -1 ? ReverseRatio : GearRatios[gear - 1];
        float wheelRpm = MathF.Abs(drivenSpin) * 60f / MathF.Tau;
        float engineRpm = wheelRpm * ratio * finalDrive;
        if (groundedWheels == 0) engineRpm = Mathf.Lerp(IdleRpm, RedlineRpm, throttle); // free revving in the air
        rpm = Mathf.MoveTowards(rpm, Math.Clamp(engineRpm, IdleRpm, RedlineRpm), 12000f * dt);
        shiftTimer -= dt;
        if (gear > 0 && shiftTimer <= 0f)
        {
            if (rpm > ShiftUpRpm && gear < GearRatios.Length && groundedWheels > 0) { gear++; shiftTimer = 0.25f; }
            else if (rpm < ShiftDownRpm && gear > 1) { gear--; shiftTimer = 0.25f; }
        }
        float limit = d.topSpeed * (boostTime > 0f ? 1f + 0.35f * boostStrength : 1f);
        float reverseLimit = 14f;
        float over = gear == -1 ? -forwardSpeed - reverseLimit : forwardSpeed - limit;
        float limiter = Math.Clamp(1f - over / 3f, 0f, 1f);
        float torque = peakTorque * TorqueCurve(rpm) * throttle * limiter * (shiftTimer > 0.12f ? 0.45f : 1f);
        float driveForce = torque * ratio * finalDrive * 0.9f / d.wheelRadius * (gear == -1 ? -1f : 1f);
        engineLoad = throttle * limiter;

        // Suspension and tyres.
        float cornerMass = d.mass / 4f;
        float k = cornerMass * MathF.Pow(MathF.Tau * d.suspensionFrequency, 2f);
        float c = 2f * d.suspensionDamping * MathF.Sqrt(k * cornerMass);
        float reach = d.suspensionTravel + d.wheelRadius;
        Vector3 com = body.worldCenterOfMass;
        int grounded = 0;
        maxSlip = 0f;
        float steerRad = steerAngle * Mathf.Deg2Rad;
        var steerRot = Quaternion.CreateFromAxisAngle(up, steerRad);

        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            Vector3 mount = Vector3.Transform(w.mount, rot) + t.position;
            w.lastCompression = w.compression;
            if (!Physics.Raycast(mount, -up, reach, out var hit, body) || Vector3.Dot(hit.normal, up) < 0.2f)
            {
                w.grounded = false; w.compression = 0f; w.load = 0f; w.contactCollider = null; w.slip = 0f;
                // A free wheel spins down slowly, or up under throttle if driven.
                w.spinSpeed = w.driven && throttle > 0f ? Mathf.MoveTowards(w.spinSpeed, (gear == -1 ? -1 : 1) * 60f * throttle, 80f * dt) : w.spinSpeed * 0.99f;
                continue;
            }
            grounded++;
            bool touchedDown = !w.grounded;
            w.grounded = true;
            w.contactPoint = hit.point; w.contactNormal = hit.normal; w.contactCollider = hit.collider;
            w.compression = Math.Min(reach - hit.distance, d.suspensionTravel);
            // How fast the spring closes: from the last step, or, on touching down, from the mount's own speed.
            Vector3 groundVel = hit.rigidbody?.GetPointVelocity(hit.point) ?? Vector3.Zero;
            float compressionSpeed = touchedDown
                ? Math.Max(0f, -Vector3.Dot(body.GetPointVelocity(mount) - groundVel, up))
                : (w.compression - w.lastCompression) / dt;
            float spring = k * w.compression + c * compressionSpeed;
            if (reach - hit.distance > d.suspensionTravel) spring += (reach - hit.distance - d.suspensionTravel) * k * 6f; // bump stop
            spring = Math.Clamp(spring, 0f, d.mass * 9.81f * 3f);
            w.load = spring;
            body.AddForceAtPosition(up * spring, mount);

            // Tyre directions on the ground plane.
            Vector3 n = hit.normal;
            Vector3 wf = w.front ? Vector3.Transform(fwd, steerRot) : fwd;
            wf -= n * Vector3.Dot(wf, n);
            if (wf.LengthSquared() < 1e-6f) continue;
            wf = Vector3.Normalize(wf);
            Vector3 ws = Vector3.Cross(n, wf);
            Vector3 pv = body.GetPointVelocity(hit.point) - groundVel;
            float vLong = Vector3.Dot(pv, wf), vLat = Vector3.Dot(pv, ws);

            // Grip budget: the tyre's friction times its load, less once it slides.
            float slipAngle = MathF.Atan2(MathF.Abs(vLat), MathF.Abs(vLong) + 1.5f);
            const float PeakSlip = 0.16f; // ~9 degrees
            float slideFactor = slipAngle <= PeakSlip ? 1f : Mathf.Lerp(1f, 0.72f, (slipAngle - PeakSlip) / 0.35f);
            float mu = d.grip * slideFactor;
            bool handbraked = raw.handbrake && !w.front;
            if (handbraked) mu *= 0.45f;
            float budget = mu * spring;

            // Lateral: cancel sideways sliding, within the budget.
            float fLat = -vLat * cornerMass / dt * 0.55f;
            // Longitudinal: drive, brakes, rolling resistance.
            float fLong = w.driven ? driveForce / drivenCount : 0f;
            float brakeForce = brake * d.mass * 9.81f * d.grip * 0.32f + (handbraked ? d.mass * 9.81f * 0.5f : 0f);
            if (brakeForce > 0f)
            {
                float stop = -vLong * cornerMass / dt;
                fLong += Math.Clamp(stop, -brakeForce, brakeForce);
            }
            fLong -= Math.Clamp(vLong * 2f, -1f, 1f) * 0.014f * spring; // rolling resistance
            float total = MathF.Sqrt(fLong * fLong + fLat * fLat);
            float wheelSlip = 0f;
            if (total > budget && total > 1e-3f)
            {
                wheelSlip = total / budget - 1f;
                float s = budget / total;
                fLong *= s; fLat *= s;
            }
            w.slip = Math.Max(wheelSlip, MathF.Abs(vLat) > 1.5f ? slipAngle * 3f : 0f);
            maxSlip = Math.Max(maxSlip, w.slip);

            // Forces act between the contact point and the centre of mass, which keeps the car from rolling over;
            // while a landing is steadied they act at its height, so a sideways touch-down cannot trip it.
            Vector3 at = hit.point + up * (Vector3.Dot(com - hit.point, up) * (landingTime > 0f ? 1f : 0.8f));
            body.AddForceAtPosition(wf * fLong + ws * fLat, at);
            // What the car stands on is pushed back (a loose crate, a see-saw).
            var under = hit.rigidbody;
            if (under != null && !under.isKinematic) under.AddForceAtPosition(-(wf * fLong + ws * fLat) - up * spring, hit.point);

            // Wheel spin for the picture and the engine: rolling, plus spin when the drive breaks traction.
            float roll = vLong / d.wheelRadius;
            if (handbraked) roll = 0f;
            else if (w.driven && wheelSlip > 0f && throttle > 0.2f) roll += MathF.Sign(driveForce) * Math.Min(wheelSlip, 2f) * 12f;
            w.spinSpeed = roll;
        }

        // Anti-roll bars: the side pressed in more is held up, its partner pulled down, so the body stays level.
        for (int axle = 0; axle < 2; axle++)
        {
            var l = wheels[axle * 2]; var r = wheels[axle * 2 + 1];
            float diff = (l.compression - r.compression) * k * d.antiRoll;
            if (l.grounded) body.AddForceAtPosition(up * diff, Vector3.Transform(l.mount, rot) + t.position);
            if (r.grounded) body.AddForceAtPosition(-up * diff, Vector3.Transform(r.mount, rot) + t.position);
        }

        // Air drag and downforce grow with the square of speed.
        body.AddForce(-vel * (0.42f * absSpeed));
        if (grounded > 0) body.AddForce(-up * (d.mass * 0.0022f * absSpeed * absSpeed));

        // Nitrous.
        if (boostTime > 0f)
        {
            body.AddForce(fwd * (d.mass * 7f * boostStrength));
            boostTime = Math.Max(0f, boostTime - dt);
        }

        if (grounded == 0 && !ChassisTouches()) AirControl(dt, raw, throttle, brake, up, fwd, right, vel, absSpeed);
        else
        {
            if (grounded > 0 && wasAirborne && airTime > 0.25f)
            {
                landingTime = LandingSeconds;
                lastFlightSeconds = airTime;
                Landed?.Invoke(this, MathF.Max(0f, -lastVerticalSpeed));
            }
            airTime = 0f;
            if (grounded > 0 && (landingTime > 0f || grounded < 4)) Steady(dt, up, fwd, raw.steer, grounded);
            landingTime = Math.Max(0f, landingTime - dt);
        }
        wasAirborne = grounded == 0;
        // Continuous collision (no passing through thin ramps and walls) when it matters: in the air and until the
        // car has settled on all four wheels after landing (a fast landing on a thin ramp), and beyond the top
        // speeds nitrous gives. On its wheels the rays keep the body off the ground, and a wall met head-on at
        // top speed is caught without it.
        if (grounded < 4) ccdHold = 0.4f; else ccdHold = Math.Max(0f, ccdHold - dt);
        bool ccd = ccdHold > 0f || absSpeed > 75f;
        if (body.enableCcd != ccd) body.enableCcd = ccd;
        lastVerticalSpeed = Vector3.Dot(vel, Vector3.UnitY);
        groundedWheels = grounded;

        // Stuck on its side or roof, resting on its belly, or going nowhere under throttle: after a moment it is
        // put back (by the game, at its last checkpoint; else upright where it is).
        bool upsideOrSide = Vector3.Dot(up, Vector3.UnitY) < 0.4f;
        if ((upsideOrSide || grounded == 0) && absSpeed < 2f) stuckTime += dt; else stuckTime = 0f;
        bool pushing = canControl && (raw.throttle > 0.3f || raw.brake > 0.3f);
        if (pushing && Vector3.Distance(t.position, goingNowhereFrom) < StuckDistance) goingNowhereTime += dt;
        else { goingNowhereTime = 0f; goingNowhereFrom = t.position; }
        if (stuckSeconds >= StuckSeconds)
        {
            ClearStuck();
            if (Stuck != null) Stuck(this); else resetCar();
        }
    }

    /// <summary>Whether the body itself (not a wheel) is touching something: then it is not flying.</summary>
    public bool ChassisTouches()
    {
        var jb = body.JitterBody;
        if (jb == null) return false;
        foreach (var a in jb.Contacts) if (a.Handle.Data.UsageMask != 0) return true;
        return false;
    }

    /// <summary>
    /// In the air the car levels itself toward the road below (its slope and its bank), or toward its flight path
    /// when there is nothing below; the driver tips the nose (accelerator down, brake up) and banks with the
    /// steering, within limits. Just before touching down the driver's share fades, so a jump lands on its wheels.
    /// </summary>
    void AirControl(float dt, in DriveInput raw, float throttle, float brake, Vector3 up, Vector3 fwd, Vector3 right, Vector3 vel, float absSpeed)
    {
        airTime += dt;
        if (raw.trick) { TrickControl(dt, raw, up, fwd, right); return; }
        var av = body.angularVelocity;
        float yawRate = Vector3.Dot(av, up);

        // Where the car will come down: the surface under where it will be in 0.4 s (or, failing that, the one
        // straight below) is the attitude to land in.
        Vector3 groundUp = Vector3.UnitY;
        float timeToGround = float.PositiveInfinity;
        Vector3 com = body.worldCenterOfMass;
        var ahead = com + vel * 0.4f + new Vector3(0f, -0.8f, 0f);
        bool found = Physics.Raycast(new Vector3(ahead.X, Math.Max(ahead.Y, com.Y) + 2f, ahead.Z), -Vector3.UnitY, 80f, out var below, body) && below.normal.Y > 0.5f;
        if (!found) found = Physics.Raycast(com, -Vector3.UnitY, 80f, out below, body) && below.normal.Y > 0.5f;
        if (found)
        {
            groundUp = below.normal;
            float h = Math.Max(0f, com.Y - below.point.Y - 0.5f), vy = vel.Y;
            timeToGround = (vy + MathF.Sqrt(vy * vy + 2f * 9.81f * h)) / 9.81f;
        }
        else
        {
            // Nothing below: keep the nose near the flight path (60% of its angle), the wings level.
            float pathAngle = absSpeed > 3f ? MathF.Asin(Math.Clamp(vel.Y / absSpeed, -1f, 1f)) * 0.6f : 0f;
            var flatF = new Vector3(fwd.X, 0f, fwd.Z);
            if (flatF.LengthSquared() > 1e-4f)
            {
                flatF = Vector3.Normalize(flatF);
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flatF));
                groundUp = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(side, -pathAngle));
            }
        }

        // The driver's share: full high up, fading out over the last 0.4 s before touching down.
        float share = Math.Clamp((timeToGround - 0.15f) / 0.4f, 0f, 1f);
        float pitchIn = Math.Clamp(throttle - brake, -1f, 1f) * share;
        float bankIn = raw.steer * share;
        var wantUp = groundUp;
        if (MathF.Abs(pitchIn) > 0f) wantUp = Vector3.Transform(wantUp, Quaternion.CreateFromAxisAngle(right, pitchIn * 25f * Mathf.Deg2Rad));
        if (MathF.Abs(bankIn) > 0f) wantUp = Vector3.Transform(wantUp, Quaternion.CreateFromAxisAngle(fwd, -bankIn * 15f * Mathf.Deg2Rad));

        // Turn the roof toward the wanted up at a rate that grows with the error (pitch and roll only).
        var axis = Vector3.Cross(up, wantUp);
        float sin = axis.Length();
        float cos = Vector3.Dot(up, wantUp);
        float angle = MathF.Atan2(sin, cos);
        Vector3 targetTilt = Vector3.Zero;
        if (sin > 1e-5f) targetTilt = axis / sin * Math.Min(angle * 4f, 3f);
        else if (cos < 0f) targetTilt = fwd * 3f; // exactly upside down: roll either way
        float g = 1f - MathF.Exp(-7f * dt);
        Vector3 tilt = av - up * yawRate;
        tilt += (targetTilt - tilt) * g;
        // Yaw: a little from the steering, the rest damped, so a jump keeps its heading.
        float wantYaw = raw.steer * 0.45f * share;
        yawRate += (wantYaw - yawRate) * g * 0.6f;
        body.angularVelocity = tilt + up * yawRate;
    }

    /// <summary>Radians a second the car turns at in a trick: a flip (pitch), a barrel roll and a flat spin.</summary>
    public const float FlipRate = 7f, RollRate = 7.5f, SpinRate = 7.5f;

    /// <summary>
    /// The trick key held in the air: no levelling. The accelerator flips the car forward and the brake backward,
    /// the steering rolls it, and the steering with the handbrake held spins it flat; each toward its rate
    /// (<see cref="FlipRate"/>, <see cref="RollRate"/>, <see cref="SpinRate"/>), and an axis left alone keeps turning
    /// as it was, so a flip once started goes on until the key is let go (the levelling takes over again).
    /// </summary>
    void TrickControl(float dt, in DriveInput raw, Vector3 up, Vector3 fwd, Vector3 right)
    {
        var av = body.angularVelocity;
        float pitch = Vector3.Dot(av, right), roll = Vector3.Dot(av, fwd), yaw = Vector3.Dot(av, up);
        float g = 1f - MathF.Exp(-9f * dt);
        float pedals = Math.Clamp(raw.throttle - raw.brake, -1f, 1f);
        if (pedals != 0f) pitch += (pedals * FlipRate - pitch) * g;
        if (raw.steer != 0f)
        {
            if (raw.handbrake) yaw += (raw.steer * SpinRate - yaw) * g;
            else roll += (-raw.steer * RollRate - roll) * g;
        }
        body.angularVelocity = right * pitch + fwd * roll + up * yaw;
    }

    /// <summary>
    /// On the ground after a landing, or with a wheel off the ground (a kerb, the road's edge): the roll is damped
    /// and a lean beyond what the road itself does is eased back, so the car does not trip over; after a landing
    /// a spin is damped too, so a straight landing stays straight.
    /// </summary>
    void Steady(float dt, Vector3 up, Vector3 fwd, float steer, int grounded)
    {
        var av = body.angularVelocity;
        float rollRate = Vector3.Dot(av, fwd);
        // The road's own lean, from the wheels that touch it.
        Vector3 n = Vector3.Zero;
        foreach (var w in wheels) if (w.grounded) n += w.contactNormal;
        n = n.LengthSquared() > 1e-6f ? Vector3.Normalize(n) : Vector3.UnitY;
        float lean = MathF.Asin(Math.Clamp(Vector3.Dot(Vector3.Cross(n, up), fwd), -1f, 1f)); // positive: leaning to the right... about fwd
        float strength = landingTime > 0f ? 10f : grounded >= 2 ? 4f : 1.5f;
        float g = 1f - MathF.Exp(-strength * dt);
        float wantRoll = -lean * 3f;
        av += fwd * ((wantRoll - rollRate) * g);
        if (landingTime > 0f)
        {
            float yawRate = Vector3.Dot(av, up);
            float keep = MathF.Abs(steer) * 0.6f; // steering through the landing still turns
            av -= up * (yawRate * (1f - keep) * (1f - MathF.Exp(-6f * dt)));
        }
        body.angularVelocity = av;
    }

    /// <summary>Turns and spins the wheel pictures and sets them at their suspension height.</summary>
    void PlaceWheelVisuals()
    {
        float dt = Time.deltaTime;
        foreach (var w in wheels)
        {
            if (w?.visual == null) continue;
            w.spinAngle = (w.spinAngle + w.spinSpeed * dt) % MathF.Tau;
            float drop = description.suspensionTravel - w.compression;
            w.visual.localPosition = new Vector3(w.mount.X, w.mount.Y - drop, w.mount.Z);
            var steer = w.front ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * Mathf.Deg2Rad) : Quaternion.Identity;
            w.visual.localRotation = steer * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.spinAngle); // spin about the axle, then steer
        }
    }

    /// <summary>The first live car in the scene (the player's).</summary>
    public static CarController? FindPlayerCar() => FindObjectOfType<CarController>();
}
