using System.Collections;
using System.Globalization;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Track;

/// <summary>
/// A fall zone: a trigger volume below the course that catches a car that left it. The car is held still (its body
/// made kinematic) and the revive offer opens; a watched video calls <see cref="revive"/>, which puts the car back
/// at the respawn point (the course's "StartPoint" until a checkpoint is passed, then the last checkpoint passed);
/// declining calls <see cref="SkipReward"/>, which loses the level. Respawn points take their local pose as a world
/// pose, so their parent (the course root) stays at the origin, unturned and unscaled.
/// </summary>
public sealed class CheckPoint_Respawn : Behaviour, IReviveTarget
{
    /// <summary>The fall zone that started last; the revive offer goes through it.</summary>
    public static CheckPoint_Respawn? gcp
    {
        get => GameEngine.TryCurrent?.LocalIfMade<Live>()?.zone;
        set => GameEngine.Current.Local<Live>().zone = value;
    }

    /// <summary>The fall zone of one engine that the revive goes through, and every fall zone of the engine that has
    /// woken and is not destroyed (a checkpoint passed looks its zones up here, not among all components).</summary>
    public sealed class Live
    {
        public CheckPoint_Respawn? zone;
        public readonly List<CheckPoint_Respawn> zones = new();
    }

    /// <summary>The engine's fall zones that have woken and are not destroyed, in the order they woke.</summary>
    public static IReadOnlyList<CheckPoint_Respawn> Zones => GameEngine.Current.Local<Live>().zones;

    protected override void Awake() => GameEngine.Current.Local<Live>().zones.Add(this);
    protected override void OnDestroy() => GameEngine.Current.Local<Live>().zones.Remove(this);

    /// <summary>The current respawn point.</summary>
    public GameObject? Respawn_Pos;
    GameObject? vehicle;

    /// <summary>
    /// Where a car that is put back goes now: the last checkpoint passed, else the course's start point; null before
    /// any fall zone has started. Its world pose is the pose the revive gives the car.
    /// </summary>
    public static GameObject? CurrentRespawnPoint => gcp != null && !gcp.destroyed ? gcp.Respawn_Pos : null;

    protected override void Start()
    {
        gcp = this;
        GamePlayScript_Handler.reviveTarget = this;
        Respawn_Pos = GameObject.FindWithTag(GameTags.StartPoint);
    }

    public void assignRespawnPoint(GameObject obj) => Respawn_Pos = obj;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameTags.Player)) return;
        vehicle = other.gameObject;
        // The level holds the car, stops the clock and opens the revive offer.
        GamePlayScript_Handler.gph?.CarFell();
    }

    /// <summary>Puts the car back at the respawn point, facing the way on, and closes the revive offer.</summary>
    public void revive()
    {
        if (vehicle == null) vehicle = VehicleKit.FindPlayerCar();
        var h = GamePlayScript_Handler.gph;
        Log.Debug(gameObject.name);
        Log.Debug(vehicle?.name ?? "no car");
        if (Respawn_Pos != null) LogPoint(Respawn_Pos);
        else Log.Debug("no respawn point");
        if (vehicle != null && Respawn_Pos != null)
        {
            var p = Respawn_Pos.transform;
            var body = vehicle.GetComponent<RigidBody>();
            // Local values as world values: the respawn point's parent sits at the origin.
            if (body != null) { body.rotation = p.localRotation; body.position = p.localPosition; }
            else { vehicle.transform.rotation = p.localRotation; vehicle.transform.position = p.localPosition; }
        }
        Log.Debug(CultureInfo.InvariantCulture, $"GameConstant.respawnCount{GameConstant.respawnCount}");
        // The level lets the car go a few steps later, so a fall zone switched off meanwhile cannot leave it held.
        h?.session.ReleaseAfterSteps(CarHold.Revive, LevelSession.ReviveReleaseSteps);
        h?.WatchVideoDialogue_Revive?.SetActive(false);
        if (h?.latestNos != null) h.latestNos.SetActive(true);
        GameConstant.respawnCount++;
    }

    /// <summary>Closes the revive and extra-time offers and loses the level.</summary>
    public void SkipReward()
    {
        var h = GamePlayScript_Handler.gph;
        if (h == null) return;
        h.WatchVideoDialogue_Revive?.SetActive(false);
        h.WatchVideoDialogue_Time?.SetActive(false);
        h.level_fail_dailoug();
    }

    /// <summary>"Respawn (Respawn) at (1.5, 0, -20) heading 90": written into the log's buffer.</summary>
    static void LogPoint(GameObject go)
    {
        var t = go.transform;
        var p = t.localPosition;
        Log.Debug(CultureInfo.InvariantCulture, $"{go.name} ({go.tag}) at ({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##}) heading {t.localEulerAngles.Y:0.#}");
    }
}
