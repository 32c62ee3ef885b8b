using System.Globalization;
using System.Numerics;
using Stuntway.Game.Audio;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Track;

/// <summary>
/// The car's zone handler, on the car's main object (tagged "Player", with its rigid body and constant-force
/// component). When the car drives into a trigger zone it looks the zone's tag up in a fixed list and applies that
/// zone's effect: the finish and fail lines, nitrous and time pickups, the camera raise, the slow-motion stunt shot,
/// the gravity finale, the crowd cheer, doors, the one colour change and the tutorial. A zone never ends the level
/// itself: it raises one of the controller's result requests. Every routine runs to its end (or until the car is
/// switched off); a second entry into the same kind of zone begins a second routine beside the first. The routines'
/// bodies are made with the handler, so a zone begins its routine without making anything.
/// </summary>
public sealed class FinishLineHandler : Behaviour
{
    /// <summary>The zone tags, in the order they are tested (exact, case-sensitive).</summary>
    public static readonly string[] Tags = GameTags.Zones;

    public const float CompleteWaitRealSeconds = 6f;
    public const float FailWaitGameSeconds = 1f;
    public const float NosPulseGameSeconds = 2f;
    public const float CameraRaiseRealSeconds = 4f;
    public const float StuntHoldRealSeconds = 1.2f;
    public const float StuntTimeScale = 0.6f;
    /// <summary>How fast the stunt shot brings time back: this share of each frame's real length is added to the scale.</summary>
    public const float StuntRampRate = 0.5f;
    public const float FloatRealSeconds = 3f, AfterFloatRealSeconds = 3f;
    public const float TimePickSeconds = 10f;
    public const float CrowdVolume = 0.07f;
    public const float FrozenTimeScale = LevelSession.FrozenTimeScale;
    public const float RaisedDistance = 8f, RaisedHeight = 6f, NormalDistance = 7.2f, NormalHeight = 2.5f;
    /// <summary>Upward acceleration of the gravity finale's float, m/s²: gravity is off, so over its 3 seconds the
    /// car rises about 4.5 m, slowly enough to watch, and comes down from there without a hard landing.</summary>
    public const float LiftAcceleration = 1f;

    /// <summary>The gravity finale's camera rig (inactive in normal play); its first child is the float effect.</summary>
    public GameObject? endCam;
    /// <summary>Set when the car has taken its first "ColorChange" zone.</summary>
    public bool once;

    static GamePlayScript_Handler? H => GamePlayScript_Handler.gph;

    readonly RoutineSet<LevelCompleteHandler> completes;
    readonly RoutineSet<LevelFailHandler> fails;
    readonly RoutineSet<nosAnimHandler> nosPulses;
    readonly RoutineSet<CameraAdjust> cameraRaises;
    readonly RoutineSet<StuntEffect> stuntShots;
    readonly RoutineSet<GravityHandler> floats;

    public FinishLineHandler()
    {
        completes = new(this, () => new LevelCompleteHandler(this), 1);
        fails = new(this, static () => new LevelFailHandler(), 1);
        nosPulses = new(this, static () => new nosAnimHandler());
        cameraRaises = new(this, static () => new CameraAdjust());
        stuntShots = new(this, static () => new StuntEffect());
        floats = new(this, () => new GravityHandler(this), 1);
    }

    // ---- Zones ----

    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.gameObject;
        var h = H;
        switch (zone.tag)
        {
            case GameTags.Levelcomplete:
                completes.Begin();
                break;
            case GameTags.LevelFail:
                fails.Begin();
                break;
            case GameTags.NosPickUp:
                if (h != null) h.nitrous.PickUp(zone);
                else GameConstant.nosCount++;
                nosPulses.Begin();
                zone.SetActive(false);
                break;
            case GameTags.boost:
                break;
            case GameTags.cameraadjust:
                cameraRaises.Begin();
                break;
            case GameTags.Stunt:
                stuntShots.Begin();
                break;
            case GameTags.TimePick:
                h?.AddTime(TimePickSeconds);
                zone.SetActive(false);
                break;
            case GameTags.Gravity:
                floats.Begin();
                break;
            case GameTags.FinishTrigger:
                CrowdCheer();
                break;
            case GameTags.door:
                var anim = zone.transform.parent?.gameObject.GetComponent<Animation>();
                if (anim != null) anim.enabled = true;
                break;
            case GameTags.ColorChange:
                if (!once)
                {
                    once = true;
                    h?.Set_RandomTexture();
                }
                break;
            case GameTags.tutorial:
                h?.ShowTutorial();
                zone.SetActive(false);
                break;
        }
    }

    static void CrowdCheer()
    {
        var sound = SoundManager_Script._instance;
        if (sound == null) return;
        sound.Crowd_Sound(sound.crowd, CrowdVolume);
        if (sound.listener is { } l) l.enabled = true;
        sound.musicSource.loop = true;
    }

    // ---- Routines ----

    /// <summary>Stops the clock, hides the controls, turns the camera cinematic and asks for the win 6 real seconds later.</summary>
    sealed class LevelCompleteHandler(FinishLineHandler car) : RoutineSteps
    {
        readonly WaitInstruction celebration = Wait.RealSeconds(CompleteWaitRealSeconds);

        protected override object? Step(int step)
        {
            if (step > 0)
            {
                RequestComplete();
                return End;
            }
            var h = H;
            if (h != null)
            {
                h.ReachFinish(stopClock: true);
                h.controls?.SetActive(false);
                VehicleKit.setCameraMode(h.mainCamera, VehicleKit.Cinematic);
                // The driving controls are gone, and on the desktop the keys and the pad are driving controls too: the
                // car brakes behind the line instead of being driven on during the celebration.
                h.session.SetWheel(false);
            }
            else VehicleKit.SetCanControl(car.gameObject, false);
            return celebration;
        }
    }

    /// <summary>Asks for the loss 1 game second later.</summary>
    sealed class LevelFailHandler : RoutineSteps
    {
        readonly WaitInstruction fall = Wait.GameSeconds(FailWaitGameSeconds);

        protected override object? Step(int step)
        {
            if (step == 0) return fall;
            var h = H;
            if (h == null) return End;
            h.level_fail_test = true;
            h.level_complete_test = false;
            return End;
        }
    }

    /// <summary>Pulses the nitrous button for 2 game seconds.</summary>
    sealed class nosAnimHandler : RoutineSteps
    {
        readonly WaitInstruction pulse = Wait.GameSeconds(NosPulseGameSeconds);
        Animation? anim;

        protected override object? Step(int step)
        {
            if (step == 0)
            {
                anim = H?.boostButton?.GetComponent<Animation>();
                if (anim != null) anim.enabled = true;
                return pulse;
            }
            if (anim != null) anim.enabled = false;
            anim = null;
            return End;
        }
    }

    /// <summary>Raises the chase camera for 4 real seconds, then sets it to the normal distance and height.</summary>
    sealed class CameraAdjust : RoutineSteps
    {
        readonly WaitInstruction raised = Wait.RealSeconds(CameraRaiseRealSeconds);
        GameObject? cam;

        protected override object? Step(int step)
        {
            if (step == 0)
            {
                cam = H?.mainCamera;
                VehicleKit.SetThirdPersonDistance(cam, RaisedDistance);
                VehicleKit.SetThirdPersonHeight(cam, RaisedHeight);
                return raised;
            }
            VehicleKit.SetThirdPersonDistance(cam, NormalDistance);
            VehicleKit.SetThirdPersonHeight(cam, NormalHeight);
            cam = null;
            return End;
        }
    }

    /// <summary>
    /// The slow-motion stunt shot: a cinematic camera at time scale 0.6 for 1.2 real seconds, then back behind the
    /// car while time speeds up again by half of each frame's real length. It is the session's slow-motion request,
    /// which a pause, the tutorial or a result outranks and ends, so it never undoes their freeze.
    /// </summary>
    sealed class StuntEffect : RoutineSteps
    {
        readonly WaitInstruction hold = Wait.RealSeconds(StuntHoldRealSeconds);
        GamePlayScript_Handler? h;
        LevelSession? session;

        protected override object? Step(int step)
        {
            switch (step)
            {
                case 0:
                    h = H;
                    h?.mainCamera?.SetActive(true);
                    VehicleKit.setCameraMode(h?.mainCamera, VehicleKit.Cinematic);
                    session = h?.session;
                    session?.RequestTimeScale(TimeRequest.SlowMotion, StuntTimeScale);
                    return hold;
                case 1:
                    VehicleKit.setCameraMode(h?.mainCamera, VehicleKit.ThirdPerson);
                    return Ramp();
                default:
                    return Ramp();
            }
        }

        // Each running shot adds its share to the one slow-motion request, so two shots ramp twice as fast. The last
        // step may take the scale a little past 1, and it stays there until a pause, the tutorial or a result
        // outranks it: the courses' reference times were measured so. Once a frame until then.
        object? Ramp()
        {
            if (session?.RequestOf(TimeRequest.SlowMotion) is not float scale) return Over();
            scale += StuntRampRate * Time.unscaledDeltaTime;
            session.RequestTimeScale(TimeRequest.SlowMotion, scale);
            if (scale >= 1f) return Over();
            return null;
        }

        object Over()
        {
            h = null;
            session = null;
            return End;
        }
    }

    /// <summary>
    /// The gravity finale: the end camera shows the car floating up for 3 real seconds (gravity off, the lift on,
    /// the float effect shown), then gravity returns, and 3 real seconds later the level is won. The clock, the
    /// controls and the chase camera's mode are left as they are.
    /// </summary>
    sealed class GravityHandler(FinishLineHandler car) : RoutineSteps
    {
        readonly WaitInstruction floating = Wait.RealSeconds(FloatRealSeconds), landed = Wait.RealSeconds(AfterFloatRealSeconds);
        GameObject? effect;

        protected override object? Step(int step)
        {
            var endCam = car.endCam;
            switch (step)
            {
                case 0:
                    effect = endCam != null && endCam.transform.childCount > 0 ? endCam.transform.GetChild(0).gameObject : null;
                    endCam?.SetActive(true);
                    car.Float(true);
                    effect?.SetActive(true);
                    H?.ReachFinish(stopClock: false);
                    return floating;
                case 1:
                    car.Float(false);
                    effect?.SetActive(false);
                    endCam?.SetActive(false);
                    effect = null;
                    return landed;
                default:
                    RequestComplete();
                    return End;
            }
        }
    }

    /// <summary>The float goes through the level's commands (a recorded run keeps when it began and ended); a car
    /// without a level floats by itself.</summary>
    void Float(bool on)
    {
        if (H is { } h) h.session.Issue(new Gameplay.LevelCommand(on ? LevelCommandKind.Float : LevelCommandKind.Land));
        else VehicleKit.SetFloating(gameObject, on);
    }

    static void RequestComplete()
    {
        var h = H;
        if (h == null) return;
        h.level_complete_test = true;
        h.level_fail_test = false;
    }

    // ---- Fitting a car ----

    /// <summary>
    /// Puts the handler on a car's main object, tunes the car's constant force to the finale's lift, and builds the
    /// finale's camera rig: a camera ahead of the car and to its side that keeps looking at it, with a glow of rising
    /// motes around the car as its first child.
    /// </summary>
    public static FinishLineHandler Fit(GameObject car)
    {
        var handler = car.GetComponent<FinishLineHandler>() ?? car.AddComponent<FinishLineHandler>();
        var body = car.GetComponent<RigidBody>();
        var lift = car.GetComponent<ConstantForce>() ?? car.AddComponent<ConstantForce>();
        lift.force = Vector3.UnitY * (body?.mass ?? 1000f) * LiftAcceleration;
        lift.enabled = false;

        var rig = new GameObject("End Camera", car.transform);
        var offset = new Vector3(6f, 2.4f, 9f);
        rig.transform.localPosition = offset;
        rig.transform.localRotation = Mathf.LookRotation(-offset, Vector3.UnitY);
        var cam = rig.AddComponent<Camera>();
        cam.depth = 20f;
        cam.fieldOfView = 50f;
        cam.farClipPlane = 600f;
        rig.AddComponent<LookCamera>();

        var glow = new GameObject("Float Glow", rig.transform);
        // The rig always looks at the car, so straight ahead of it by the rig's distance is the car.
        glow.transform.localPosition = new Vector3(0, 0, offset.Length());
        var ps = glow.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Sphere;
        ps.radius = 2.6f;
        ps.emissionRate = 70f;
        ps.maxParticles = 400;
        ps.startLifetime = new FloatRange(1f, 1.8f);
        ps.startSpeed = new FloatRange(0.2f, 0.6f);
        ps.startSize = new FloatRange(0.12f, 0.26f);
        ps.gravity = new Vector3(0, 2.2f, 0);
        ps.blend = ParticleBlend.Additive;
        ps.startColor = new Color(0.55f, 0.85f, 1f, 0.9f);
        ps.endColor = new Color(0.8f, 0.5f, 1f, 0f);
        ps.simulationSpace = ParticleSpace.World;
        glow.SetActive(false);
        rig.SetActive(false);
        handler.endCam = rig;
        return handler;
    }
}
