using System.Collections;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// Never stuck: a car that has lain on its roof or side, or gone nowhere while the player accelerates, for about
/// three seconds is put back, upright and at rest, on the road at its respawn point (the last checkpoint passed,
/// the start point before the first), behind a short fade. The reset button keeps its own behaviour (back on the
/// wheels where the car is).
/// </summary>
public sealed partial class GamePlayScript_Handler
{
    /// <summary>Real seconds the screen takes to go dark before the car is moved, and to come back after.</summary>
    public const float RecoveryFadeOutSeconds = 0.25f, RecoveryFadeInSeconds = 0.35f;

    /// <summary>The full-screen picture that darkens while the car is put back.</summary>
    public Image? recoveryFade;

    /// <summary>How many times a stuck car has been put back this level.</summary>
    public int recoveries { get; private set; }

    readonly HashSet<GameObject> stuckWatched = new();
    bool recovering;

    void WatchStuck(GameObject car)
    {
        if (!stuckWatched.Add(car)) return;
        VehicleKit.OnStuck(car, () => OnCarStuck(car));
        // One line a jump: how long it flew and how upright it came down (for a look at a run afterwards).
        VehicleKit.OnLanded(car, seconds => Log.Info(
            $"Landed after {seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s in the air, upright {System.Numerics.Vector3.Dot(car.transform.up, System.Numerics.Vector3.UnitY).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}"));
    }

    void OnCarStuck(GameObject car)
    {
        if (recovering || !isActiveAndEnabled || level_complete_or_fail_event) return;
        StartCoroutine(PutBack(car));
    }

    /// <summary>Where a stuck car goes: the respawn point of the fall zones (the last checkpoint passed), or the
    /// course's start point.</summary>
    public Transform? RecoveryPoint()
    {
        var point = Stuntway.Game.Track.CheckPoint_Respawn.CurrentRespawnPoint ?? currentArchitecture?.spawnPoint ?? GameObject.FindWithTag("StartPoint");
        return point?.transform;
    }

    IEnumerator PutBack(GameObject car)
    {
        recovering = true;
        yield return Fade(0f, 1f, RecoveryFadeOutSeconds);
        var to = RecoveryPoint();
        if (to != null && car.activeInHierarchy && !level_complete_or_fail_event)
        {
            VehicleKit.PlaceOnGround(car, to.position, to.rotation);
            recoveries++;
            Log.Info($"Car put back at {to.gameObject.name}");
        }
        yield return Fade(1f, 0f, RecoveryFadeInSeconds);
        recovering = false;
    }

    IEnumerator Fade(float from, float to, float seconds)
    {
        if (recoveryFade == null) yield break;
        recoveryFade.gameObject.SetActive(true);
        double start = Time.realtimeSinceStartup;
        while (true)
        {
            float t = (float)Math.Min(1.0, (Time.realtimeSinceStartup - start) / seconds);
            var c = recoveryFade.color;
            recoveryFade.color = new Color(c.r, c.g, c.b, from + (to - from) * t);
            if (t >= 1f) break;
            yield return null;
        }
        if (to <= 0f) recoveryFade.gameObject.SetActive(false);
    }
}
