using Stuntway.Game.Gameplay;
using System.Globalization;
using Stuntway.Game.State;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Frontend;

/// <summary>The mode and level selection: the mode choice, the two level lists with their locks, and the hand-over
/// of the chosen level to the vehicle selection.</summary>
public sealed partial class Menus_Script_Handler
{
    /// <summary>The main menu's play button: enters the mode selection.</summary>
    public void playButton()
    {
        Click();
        inLevelSelection = true;
        LevelSession.TimeAtOne();
        levelCheck();
        main_menu_screen?.SetActive(false);
        mode_selection?.SetActive(true);
        AdService.showBanner();
    }

    /// <summary>The player's own courses (MY COURSES), the third list beside the two modes'.</summary>
    public GameObject? level_selection_Mine;

    /// <summary>MY COURSES: the player's own courses, each played by its own mode's rules.</summary>
    public void MyCoursesLevels()
    {
        Click();
        level_selection_Mine?.SetActive(true);
        mode_selection?.SetActive(false);
        AnalyticsService.logEvent("User_Selected_My_Courses");
    }

    /// <summary>Mode 0 (Racing) and its level list.</summary>
    public void BiggnerLevels() => ChooseMode(0, level_selection_Bigner, "User_Selected_Racing_Mode");

    /// <summary>Mode 1 (DoduZoro) and its level list.</summary>
    public void AmateurLevels() => ChooseMode(1, level_selection_Amteur, "User_Selected_DoduZoro_Mode");

    void ChooseMode(int mode, GameObject? list, string analyticsEvent)
    {
        Click();
        list?.SetActive(true);
        mode_selection?.SetActive(false);
        GameConstant.selectedMode = mode;
        AnalyticsService.logEvent(analyticsEvent);
    }

    public void level_selection_initaliztion()
    {
        LevelSession.TimeAtOne();
        levelCheck();
    }

    /// <summary>Shows the lock overlay (first child) of every level button whose level is not unlocked, in both lists.</summary>
    public void levelCheck()
    {
        Locks(stuntMode, 0);
        Locks(racingMode, 1);
    }

    static void Locks(GameObject[] buttons, int mode)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (b == null || b.transform.childCount == 0) continue;
            b.transform.GetChild(0).gameObject.SetActive(!GameConstant.GetLevelStatus(mode, i));
        }
    }

    /// <summary>The mode selection's way back to the main menu (its back button also switches the screens).</summary>
    public void levelcheck() => inLevelSelection = false;

    /// <summary>
    /// From a level list (its back button or the back key) to the main menu. It also leaves the level selection
    /// (<see cref="inLevelSelection"/> false), so the next back key on the main menu opens the exit dialog instead of
    /// coming here again.
    /// </summary>
    public void backButton()
    {
        Click();
        main_menu_screen?.SetActive(true);
        level_selection_Bigner?.SetActive(false);
        level_selection_Amteur?.SetActive(false);
        level_selection_Mine?.SetActive(false);
        inLevelSelection = false;
    }

    /// <summary>A level button: records the level and opens the vehicle selection.</summary>
    public void PlayLevel(int levelNumber)
    {
        PracticeMode.On = false;
        Click();
        AdService.showInterstitial(5);
        // A level of the campaign: no player's course any more.
        Stuntway.Game.Content.CourseKit.CourseLibrary.Play(GameEngine.Current, null);
        Prefs.SetInt(PrefKeys.Selected_level, levelNumber);
        Prefs.SetInt(PrefKeys.LastPlayedLevel(GameConstant.selectedMode), levelNumber);
        Log.Debug(levelNumber.ToString(CultureInfo.InvariantCulture));
        level_selection_Bigner?.SetActive(false);
        level_selection_Amteur?.SetActive(false);
        level_selection_Mine?.SetActive(false);
        vehicleSelection_Canvas?.SetActive(true);
        vehicleSelection_Stage?.SetActive(true);
        vsh!.initializeData();
    }

    /// <summary>The level list's practice key on an open level: the vehicle selection as for <see cref="PlayLevel"/>,
    /// then the level as practice (<see cref="PracticeMode"/>).</summary>
    public void PracticeLevel(int levelNumber)
    {
        PlayLevel(levelNumber);
        PracticeMode.On = true;
    }

    /// <summary>A course of MY COURSES: through the vehicle selection to that course, played by its mode's rules.</summary>
    public void PlayMyCourse(Stuntway.Game.Content.CourseKit.CourseLibrary.PlayerCourse course)
    {
        GameConstant.selectedMode = course.course.mode;
        PlayLevel(course.course.level);
        Stuntway.Game.Content.CourseKit.CourseLibrary.Play(GameEngine.Current, course);
    }

    /// <summary>The vehicle selection's back: to the mode selection.</summary>
    public void backFromVehicleSelection()
    {
        playButton();
        notInStore = true;
        vehicleSelection_Canvas?.SetActive(false);
        vehicleSelection_Stage?.SetActive(false);
    }
}
