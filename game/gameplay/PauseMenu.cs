using Stuntway.Game.Audio;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// The pause screen: the pause button and the back key stop the music, show the dialog and, half a game second
/// later, freeze time (through the session's pause request, which outranks a stunt's slow motion); resume lets go.
/// </summary>
public sealed class PauseMenu
{
    /// <summary>Game seconds between the pause press and the freeze (the pause interstitial shows meanwhile).</summary>
    public const float FreezeDelay = 0.5f;

    readonly GamePlayScript_Handler h;
    readonly LevelSession session;
    /// <summary>The pending or finished freeze routine; resume ends it so it cannot freeze time after the dialog closed.</summary>
    Routine? freeze;
    readonly RoutineSet<FreezeSoon> freezes;

    public PauseMenu(GamePlayScript_Handler h, LevelSession session)
    {
        this.h = h;
        this.session = session;
        freezes = new(h, () => new FreezeSoon(this), 1);
        session.ResultShown += _ => { EndFreeze(); h.pause_dailoug?.SetActive(false); };
    }

    public void Open()
    {
        var sound = SoundManager_Script._instance;
        if (sound != null)
        {
            sound.buttonClickSound();
            sound.gp_Sound_Stop();
        }
        h.timeTicker?.SetActive(false);
        AnalyticsService.logEvent("pause_game_play_Clicked");
        session.Pause();
        h.StopCoroutine(freeze);
        freeze = freezes.Begin();
        h.pause_dailoug?.SetActive(true);
    }

    /// <summary>The pause interstitial, and time frozen half a game second later.</summary>
    sealed class FreezeSoon(PauseMenu menu) : RoutineSteps
    {
        readonly WaitInstruction delay = Wait.GameSeconds(FreezeDelay);

        protected override object? Step(int step)
        {
            if (step > 0)
            {
                menu.session.FreezeForPause();
                return End;
            }
            Log.Debug("Interstitial Call Sent Now Show Ad = Pause Interstitial");
            AdService.showInterstitial(3);
            return delay;
        }
    }

    /// <summary>Resume: music back, in-play buttons back, the pause request gone, the dialog closed.</summary>
    public void Close()
    {
        var sound = SoundManager_Script._instance;
        if (sound != null)
        {
            sound.buttonClickSound();
            sound.gp_Sound_Resume();
        }
        EndFreeze();
        h.show_all_game_play_buttons();
        session.Resume();
        AdService.hideNativeAd(0);
        h.pause_dailoug?.SetActive(false);
    }

    public void EndFreeze()
    {
        h.StopCoroutine(freeze);
        freeze = null;
    }
}
