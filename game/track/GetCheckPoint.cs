using System.Collections;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;
using Stuntway.Game.State;

namespace Stuntway.Game.Track;

/// <summary>
/// A checkpoint: when the car passes it, the position-saved banner shows for 2 game seconds and the checkpoint's own
/// object becomes the respawn point of every active fall zone. It acts again on every pass.
/// </summary>
public sealed class GetCheckPoint : Behaviour
{
    /// <summary>Game seconds the position-saved banner shows.</summary>
    public const float BannerSeconds = 2f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameTags.Player)) return;
        StartCoroutine(TextAppear());
        FindObjectsOfType(zones);
        foreach (var zone in zones)
            if (zone.isActiveAndEnabled) zone.assignRespawnPoint(gameObject);
        zones.Clear();
    }

    readonly List<CheckPoint_Respawn> zones = new();

    IEnumerator TextAppear()
    {
        var banner = GamePlayScript_Handler.gph?.positionSavedText;
        banner?.SetActive(true);
        yield return Wait.GameSeconds(BannerSeconds);
        banner?.SetActive(false);
    }
}
