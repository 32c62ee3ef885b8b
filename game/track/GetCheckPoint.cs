using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;
using Stuntway.Game.State;

namespace Stuntway.Game.Track;

/// <summary>
/// A checkpoint: when the car passes it, the position-saved banner shows for 2 game seconds and the checkpoint's own
/// object becomes the respawn point of every active fall zone. It acts again on every pass (a pass within the 2
/// seconds of the last one begins a second banner routine beside the first).
/// </summary>
public sealed class GetCheckPoint : Behaviour
{
    /// <summary>Game seconds the position-saved banner shows.</summary>
    public const float BannerSeconds = 2f;

    readonly RoutineSet<TextAppear> banners;

    public GetCheckPoint() { banners = new(this, static () => new TextAppear()); }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameTags.Player)) return;
        banners.Begin();
        // The engine keeps its fall zones: a pass reads that short list instead of going through every component.
        var zones = CheckPoint_Respawn.Zones;
        for (int i = 0; i < zones.Count; i++)
            if (zones[i].isActiveAndEnabled) zones[i].assignRespawnPoint(gameObject);
    }

    /// <summary>Shows the position-saved banner, and hides it 2 game seconds later.</summary>
    sealed class TextAppear : RoutineSteps
    {
        readonly WaitInstruction shown = Wait.GameSeconds(BannerSeconds);
        GameObject? banner;

        protected override object? Step(int step)
        {
            if (step == 0)
            {
                banner = GamePlayScript_Handler.gph?.positionSavedText;
                banner?.SetActive(true);
                return shown;
            }
            banner?.SetActive(false);
            banner = null;
            return End;
        }
    }
}
