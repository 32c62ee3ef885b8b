using Stuntway.Game.Gameplay;
using System.Collections;
using System.Globalization;
using Stuntway.Game.Audio;
using Stuntway.Game.State;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Frontend;

/// <summary>
/// The controller of the menu scene (build index 1), reached through <see cref="msh"/>: it switches the menu's
/// screens, starts the menu music, shows the coin balance, grants the first-open coins, pays the menu's rewarded
/// videos, opens the outward links and serves the back key and quitting. The mode and level selection is in
/// <c>Menus_Script_Handler.Levels.cs</c>; the vehicle selection is <see cref="VehicleSelection_Handler"/>.
/// </summary>
public sealed partial class Menus_Script_Handler : Behaviour
{
    /// <summary>The live menu controller of the running engine (the newest menu replaces an earlier one); null
    /// without an engine or before a menu is made. Kept in the engine (<see cref="Live"/>), so it never outlives it.</summary>
    public static Menus_Script_Handler? msh
    {
        get => GameEngine.TryCurrent?.LocalIfMade<Live>()?.menu;
        set => GameEngine.Current.Local<Live>().menu = value;
    }

    /// <summary>The menu controller of one engine.</summary>
    public sealed class Live { public Menus_Script_Handler? menu; }

    public const int BuildIndex = 1;
    /// <summary>The fixed privacy-policy address of <see cref="PrivacyButton"/>.</summary>
    public const string FixedPrivacyUrl = "https://stuntway.example.org/privacy";

    // ---- Scene references ----

    /// <summary>Full-screen loading overlay: half a second when the menu opens, and before the gameplay loads.</summary>
    public GameObject? loadingScreenObject;
    public GameObject? main_menu_screen;
    public GameObject? mode_selection;
    /// <summary>Level lists of mode 0 and of mode 1.</summary>
    public GameObject? level_selection_Bigner, level_selection_Amteur;
    /// <summary>Offers the next locked level for a rewarded video.</summary>
    public GameObject? unlockLevelsButton;
    public GameObject? settings_Dialoug;
    /// <summary>Level buttons of mode 0 (<see cref="stuntMode"/>) and of mode 1 (<see cref="racingMode"/>), in level order;
    /// the first child of each is its lock overlay.</summary>
    public GameObject[] stuntMode = Array.Empty<GameObject>(), racingMode = Array.Empty<GameObject>();
    /// <summary>The master-volume and music-volume sliders of the settings dialog (0 to 1).</summary>
    public Slider? volumeSilder_ref, musicSilder_ref;
    /// <summary>Address opened by <see cref="privacyButton_Click"/> (a setting).</summary>
    public string currentPrivacyLink = "https://stuntway.example.org/privacy-policy";
    public GameObject? vehicleSelection_Canvas, vehicleSelection_Stage;
    /// <summary>The coin balance shown on the vehicle selection screen (and in the menu's top bar).</summary>
    public Text? vehicleSelectionCoinBar;
    public VehicleSelection_Handler? vsh;
    public GameObject? bonusDialogue;
    public GameObject? exitDialogue;

    // ---- State ----

    /// <summary>True once the player has gone from the main menu to the mode selection; decides what the back key does.</summary>
    public bool inLevelSelection;
    /// <summary>False while the vehicle selection is open; the back key acts in the level selection only while it is true.</summary>
    public bool notInStore = true;
    /// <summary>What the next watched video pays: true coins, false the next locked level.</summary>
    public bool xpRewarded;

    /// <summary>Dialogs the back key closes before anything else (the settings and the bonus); the exit dialog is not
    /// among them: the back key on the main menu asks again for the exit advert and keeps it open.</summary>
    public readonly List<GameObject> closedByBack = new();

    /// <summary>Frame in which the back key was used by a screen, so no second screen acts on the same press.</summary>
    internal long backUsedFrame = -1;

    // ---- Creation and first frame ----

    protected override void Awake()
    {
        LevelSession.TimeAtOne();
        msh = this;
        // The cheap level on small devices (at most 2048 MB), level 2 on others, unless the player chose one in the
        // settings; the costly parts (anti-aliasing) wait for the next start.
        QualitySettings.SetQualityLevel(PictureQuality.ForDevice(Device.systemMemorySize), false);
    }

    protected override void OnEnable() => AdService.rewardedVideoShown += rewardedAdCompleted;
    protected override void OnDisable() => AdService.rewardedVideoShown -= rewardedAdCompleted;

    protected override void OnDestroy()
    {
        if (msh == this) msh = null;
    }

    protected override void Start()
    {
        var sound = SoundManager_Script._instance!;
        sound.playMusic_Sound(sound.mmSound, 1.0f);
        sound.volumeSilder = volumeSilder_ref;
        sound.musicSilder = musicSilder_ref;
        sound.set_AudioListinerVolume(Prefs.GetFloat(PrefKeys.savedVolume, PrefKeys.savedVolumeDefault));
        sound.set_AudioListinerMusic(Prefs.GetFloat(PrefKeys.savedMusicVolume, PrefKeys.savedMusicVolumeDefault));
        // The menu music always plays at 0.3; the music slider shows the saved value until it is moved.
        sound.musicSource.volume = 0.3f;
        StartCoroutine(LoadingScreen());
        FirstOpenGrant();
        if (GameConstant.screenNo == 1) playButton();
    }

    /// <summary>
    /// The first opening of the menu on this install marks itself and, when no balance is stored, starts the player
    /// with 500 coins and says so. A balance already stored (an older save whose marker went missing) is kept as
    /// it is: the grant never takes coins away.
    /// </summary>
    void FirstOpenGrant()
    {
        if (Prefs.GetInt(PrefKeys.newDownload, PrefKeys.newDownloadDefault) != 0) return;
        Prefs.SetInt(PrefKeys.newDownload, 1);
        if (!Prefs.HasKey(PrefKeys.totalCoins_Earned))
        {
            bonusDialogue?.SetActive(true);
            MyStoreHandler.myStoreInstance!.setTotalCoins(FirstOpenCoins);
        }
        else Log.Info($"First opening with a stored balance of {MyStoreHandler.myStoreInstance!.getTotalCoins()} coins: kept");
        AnalyticsService.logEvent("First_Open");
        updateAllCoins();
    }

    public const int FirstOpenCoins = 500;

    IEnumerator LoadingScreen()
    {
        loadingScreenObject?.SetActive(true);
        yield return Wait.GameSeconds(0.5f);
        loadingScreenObject?.SetActive(false);
        Log.Debug("Banner Call Sent Now Show Ad = Banner");
        AdService.showBanner();
    }

    // ---- Every frame: the back key ----

    protected override void Update()
    {
        if (!Input.backKeyDown) return;
        long frame = GameEngine.Current.Clock.frameCount;
        if (backUsedFrame == frame) return;
        // An open settings or bonus dialog closes first.
        foreach (var d in closedByBack)
            if (d.activeInHierarchy)
            {
                Click();
                d.SetActive(false);
                backUsedFrame = frame;
                return;
            }
        if (inLevelSelection)
        {
            if (notInStore) { backUsedFrame = frame; backButton(); }
            return;
        }
        backUsedFrame = frame;
        Log.Info("escape pressed");
        Log.Debug("Interstitial Call Sent Now Show Ad = AppExit Interstitial");
        AdService.showExitAd();
        exitDialogue?.SetActive(true);
    }

    /// <summary>Whether the back key went down this frame and no screen has used it yet; marks it used.</summary>
    internal bool TakeBackKey()
    {
        if (!Input.backKeyDown) return false;
        long frame = GameEngine.Current.Clock.frameCount;
        if (backUsedFrame == frame) return false;
        backUsedFrame = frame;
        return true;
    }

    // ---- Coins and rewarded videos ----

    /// <summary>Writes the balance into the coin text.</summary>
    public void updateAllCoins()
    {
        if (vehicleSelectionCoinBar != null)
            vehicleSelectionCoinBar.text = MyStoreHandler.myStoreInstance!.getTotalCoins().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The unlock-next-level button: the next video pays a level.</summary>
    public void showRewardedAd()
    {
        Click();
        xpRewarded = false;
        AdService.showRewardedVideo();
    }

    /// <summary>The coins-for-video button: the next video pays coins.</summary>
    public void showRewardedAd_Coins()
    {
        Click();
        xpRewarded = true;
        AdService.showRewardedVideo();
    }

    /// <summary>Pays a watched rewarded video: coins, or the first locked level of the current mode.</summary>
    public void rewardedAdCompleted()
    {
        Log.Debug("levels unlocked out side");
        var wallet = MyStoreHandler.myStoreInstance!;
        if (xpRewarded)
        {
            wallet.setTotalCoins(MyStoreHandler.AddCoins(wallet.getTotalCoins(), wallet.videoReward));
            msh!.updateAllCoins();
            Log.Debug("levels unlocked inside");
            return;
        }
        int mode = GameConstant.selectedMode;
        var list = mode == 0 ? stuntMode : mode == 1 ? racingMode : null;
        if (list != null)
        {
            for (int j = 0; j < list.Length; j++)
            {
                if (GameConstant.GetLevelStatus(mode, j)) continue;
                GameConstant.SetLevelStatus(mode, j);
                if (j == list.Length - 1) unlockLevelsButton?.SetActive(false);
                break;
            }
        }
        Log.Debug("levels unlocked");
        LevelSession.TimeAtOne();
        levelCheck();
    }

    // ---- Settings, links, quitting ----

    public void settingsDialoug(bool temp)
    {
        Click();
        settings_Dialoug?.SetActive(temp);
    }

    /// <summary>The main menu's rate button: the click, then the store-rating address of the advert service (the same
    /// address as the result screen's rate button), so the button does what it says.</summary>
    public void rateUSButton()
    {
        Click();
        Device.OpenURL(AdService.rateUsUrl);
    }

    public void moreAppsButton()
    {
        Click();
        AnalyticsService.logEvent("more_Button");
        Device.OpenURL(AdService.moreAppsUrl);
    }

    public void MoreGames()
    {
        Click();
        Device.OpenURL(AdService.moreAppsUrl);
    }

    public void privacyButton_Click()
    {
        Click();
        Device.OpenURL(currentPrivacyLink);
    }

    public void PrivacyButton()
    {
        Click();
        Device.OpenURL(FixedPrivacyUrl);
    }

    /// <summary>The exit dialog's confirm button.</summary>
    public void Quit_Game() => Device.Quit();

    /// <summary>The exit dialog's stay button, and the bonus dialog's collect button.</summary>
    public void closeDialog(GameObject dialog)
    {
        Click();
        dialog.SetActive(false);
    }

    /// <summary>The click of every button operation, when a sound manager exists.</summary>
    internal static void Click() => SoundManager_Script._instance?.buttonClickSound();
}
