using System.Collections;
using System.Globalization;
using System.Numerics;
using Stuntway.Game.Audio;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Tweening;

namespace Stuntway.Game.Frontend;

/// <summary>
/// The vehicle selection of the menu scene: the cars on a 3D stage, one in the middle on a turntable the player
/// spins by dragging (or with the arrow keys or the right stick), left and right browsing that slides the next
/// car in on real time, a lock panel with the price over every locked car, the unlock with its confirmation,
/// and the select button that records the car and loads the gameplay. The nudge
/// (<see cref="ShowEnoughCoinsTo_Purchase"/>) forces the first locked car into view when the balance reaches its
/// band, and holds browsing and back until it is bought.
/// </summary>
public sealed class VehicleSelection_Handler : Behaviour
{
    public const int GameplayBuildIndex = 2;

    /// <summary>Number of the car in the middle.</summary>
    public int shownId;
    /// <summary>One entry per car; only its length is used (the number of cars).</summary>
    public float[] cameraLookAt_ZAxis = Array.Empty<float>();
    public GameObject? rightButton, leftButton;
    public GameObject? selectButton;
    /// <summary>The lock panel; its third child holds the price text.</summary>
    public GameObject? carLocked;
    public GameObject? unlockButton;
    public GameObject? insufficientCoins;
    public GameObject? confirmationDialogue;
    public GameObject? videoCoins;
    public GameObject? coinBar;
    public GameObject? colorBuyButton, decleBuyButton;
    public bool showStats = true;
    public bool inColorPicker;
    public GameObject[] vehicleStats = Array.Empty<GameObject>();
    public GameObject[] vehicleColors = Array.Empty<GameObject>();
    public GameObject[] colorPicker = Array.Empty<GameObject>();
    public GameObject[] vehicle = Array.Empty<GameObject>();
    public GameObject? particles;
    public GameObject? backButton;
    public GameObject? buyButtonAnim;
    public GameObject? pivot;
    public Transform? leftMost, center, rightMost;

    /// <summary>The nudge's line on the stage and its text: which car the coins are enough for, and that unlocking it
    /// is the way on (back and browsing do not answer meanwhile).</summary>
    public GameObject? nudgeLine;
    public Text? nudgeText;

    /// <summary>The confirmation's and the not-enough-coins dialog's lines, written when they open.</summary>
    public Text? confirmationText, insufficientText;

    float cameraRotateSpeed = 5f;
    float x;
    bool once;

    /// <summary>Set once a car is selected: until the gameplay scene loads, back and browsing do nothing.</summary>
    public bool loadingGameplay { get; private set; }
    /// <summary>The turntable's spin in degrees per frame (negative values turn it the other way).</summary>
    public float spin => x;

    int CarCount => cameraLookAt_ZAxis.Length;
    static MyStoreHandler Wallet => MyStoreHandler.myStoreInstance!;
    static Menus_Script_Handler Menu => Menus_Script_Handler.msh!;

    protected override void Start()
    {
        Menu.updateAllCoins();
        shownId = GameConstant.vehicleNo;
        ShowEnoughCoinsTo_Purchase();
    }

    /// <summary>Prepares the screen each time it opens.</summary>
    public void initializeData()
    {
        Menu.notInStore = false;
        leftRight_Button_Activity();
    }

    void leftRight_Button_Activity()
    {
        if (shownId == 0)
        {
            leftButton?.SetActive(false);
            carLocked?.SetActive(false);
            selectButton?.SetActive(true);
            unlockButton?.SetActive(false);
        }
        else leftButton?.SetActive(true);
        rightButton?.SetActive(shownId != CarCount - 1);
        if (showStats)
        {
            showVehicleStats(shownId);
            StartCoroutine(showVehicle(shownId));
        }
        if (shownId != 0) checkCarUnlock();
    }

    void showVehicleStats(int vehicleId)
    {
        ShowCardOf(vehicleId);
        ShowEnoughCoinsTo_Purchase();
    }

    /// <summary>The stats card and the paint choice of a car.</summary>
    void ShowCardOf(int vehicleId)
    {
        for (int i = 0; i < vehicleStats.Length; i++)
        {
            vehicleStats[i].SetActive(false);
            if (i < vehicleColors.Length) vehicleColors[i].SetActive(false);
        }
        if (vehicleId >= 0 && vehicleId < vehicleColors.Length) vehicleColors[vehicleId].SetActive(true);
        if (vehicleId >= 0 && vehicleId < vehicleStats.Length) vehicleStats[vehicleId].SetActive(true);
    }

    IEnumerator showVehicle(int vehicleId)
    {
        yield return Wait.RealSeconds(0.1f);
        foreach (var v in vehicle) v.SetActive(false);
        if (vehicleId >= 0 && vehicleId < vehicle.Length) vehicle[vehicleId].SetActive(true);
    }

    static bool CarUnlocked(int n) => Prefs.GetInt(PrefKeys.Car(n), PrefKeys.CarDefault) != 0;

    void checkCarUnlock()
    {
        if (CarUnlocked(shownId))
        {
            carLocked?.SetActive(false);
            selectButton?.SetActive(true);
            unlockButton?.SetActive(false);
            decleBuyButton?.SetActive(true);
            colorBuyButton?.SetActive(true);
            return;
        }
        carLocked?.SetActive(true);
        unlockButton?.SetActive(true);
        selectButton?.SetActive(false);
        if (carLocked != null && carLocked.transform.childCount > 2 && carLocked.transform.GetChild(2).gameObject.GetComponent<Text>() is { } price)
            price.text = Wallet.returnCostOfProduct(shownId).ToString(CultureInfo.InvariantCulture);
        decleBuyButton?.SetActive(false);
        colorBuyButton?.SetActive(false);
    }

    /// <summary>
    /// The nudge: when the balance lies in the fixed band of the first locked car (5000 x n up to 5000 x (n + 1),
    /// car 6 without a top), that car is forced into view, browsing and back stop reacting and the unlock button
    /// lights up, until the car is bought. The first call also lines the cars up.
    /// </summary>
    public void ShowEnoughCoinsTo_Purchase()
    {
        int n = 0;
        for (int i = 1; i <= 6; i++)
            if (Prefs.GetInt(PrefKeys.Car(i), PrefKeys.CarDefault) == 0) { n = i; break; }
        int b = Wallet.getTotalCoins();
        int before = shownId;
        if (n > 0 && b >= 5000 * n && (n == 6 || b < 5000 * (n + 1)))
        {
            shownId = n;
            SetResponsive(rightButton, false);
            SetResponsive(leftButton, false);
            SetResponsive(backButton, false);
            buyButtonAnim?.SetActive(true);
            if (nudgeText != null) nudgeText.text = NudgeLine(CarName(n));
            nudgeLine?.SetActive(true);
        }
        if (!once) StartCoroutine(CarCheckOnStart());
        else if (shownId != before) LineUpAt(shownId);
    }

    /// <summary>A later opening that nudges to another car than the one last shown: the cars stand at once where
    /// browsing would have left them (those before it to the left, it in the middle), with its card.</summary>
    void LineUpAt(int id)
    {
        for (int i = 0; i < vehicle.Length; i++)
        {
            var spot = i < id ? leftMost : i == id ? center : rightMost;
            if (spot != null) vehicle[i].transform.position = spot.position;
        }
        ShowCardOf(id);
    }

    IEnumerator CarCheckOnStart()
    {
        once = true;
        for (int index = 0; index < shownId; index++)
        {
            OnChange(index, index + 1, true, 0.1f);
            yield return Wait.RealSeconds(0.1f);
        }
    }

    /// <summary>Slides car <paramref name="currentVehicleID"/> out to one side and car <paramref name="nextVehicleID"/>
    /// into the middle over <paramref name="duration"/> real seconds.</summary>
    void OnChange(int currentVehicleID, int nextVehicleID, bool isNext, float duration)
    {
        var side = isNext ? leftMost : rightMost;
        if (side != null && (uint)currentVehicleID < (uint)vehicle.Length)
            TweenKit.moveTo(vehicle[currentVehicleID], side.position, duration).OnRealTime();
        if (center != null && (uint)nextVehicleID < (uint)vehicle.Length)
            TweenKit.moveTo(vehicle[nextVehicleID], center.position, duration).OnRealTime();
    }

    /// <summary>The left and right buttons: "Left" shows the previous car, "Right" the next.</summary>
    public void SelectionButtonEvent(string temp)
    {
        if (loadingGameplay) return;
        Menus_Script_Handler.Click();
        if (temp == "Left")
        {
            OnChange(shownId, shownId - 1, false, 1.0f);
            shownId--;
        }
        else if (temp == "Right")
        {
            OnChange(shownId, shownId + 1, true, 1.0f);
            shownId++;
        }
        else return;
        leftRight_Button_Activity();
        StartCoroutine(ButtonsDelay());
    }

    IEnumerator ButtonsDelay()
    {
        SetResponsive(rightButton, false);
        SetResponsive(leftButton, false);
        yield return Wait.RealSeconds(2f);
        if (loadingGameplay) yield break;
        SetResponsive(rightButton, true);
        SetResponsive(leftButton, true);
    }

    // ---- Unlocking ----

    /// <summary>The unlock button: the confirmation, or the not-enough-coins dialog when the balance is short.</summary>
    public void Confirmation_Dialogue()
    {
        Menus_Script_Handler.Click();
        int price = Wallet.returnCostOfProduct(shownId);
        int balance = Wallet.getTotalCoins();
        string name = CarName(shownId);
        if (balance < price)
        {
            if (insufficientText != null)
                insufficientText.text = price == MyStoreHandler.NotForSale
                    ? $"{name} is not for sale."
                    : $"{name} costs {Coins(price)} coins. You need {Coins(price - balance)} more: win levels or watch a video for free coins.";
            insufficientCoins?.SetActive(true);
        }
        else
        {
            if (confirmationText != null) confirmationText.text = $"Unlock {name} for {Coins(price)} coins?";
            confirmationDialogue?.SetActive(true);
        }
    }

    /// <summary>Names of the cars for the dialogs (the scene sets them).</summary>
    public string[] carNames = Array.Empty<string>();
    string CarName(int id) => (uint)id < (uint)carNames.Length ? carNames[id] : "This car";
    static string Coins(int n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The confirmation's confirm button: spends the price and unlocks the shown car.</summary>
    public void unlockCar()
    {
        Menus_Script_Handler.Click();
        StartCoroutine(particleEffect());
        Wallet.setTotalCoins(Wallet.getTotalCoins() - Wallet.returnCostOfProduct(shownId));
        carLocked?.SetActive(false);
        selectButton?.SetActive(true);
        unlockButton?.SetActive(false);
        Prefs.SetInt(PrefKeys.Car(shownId), 1);
        Menu.updateAllCoins();
        confirmationDialogue?.SetActive(false);
        SetResponsive(rightButton, true);
        SetResponsive(leftButton, true);
        SetResponsive(backButton, true);
        buyButtonAnim?.SetActive(false);
        nudgeLine?.SetActive(false);
    }

    /// <summary>The nudge's line for the car it holds the screen on.</summary>
    public static string NudgeLine(string car) => $"You have enough coins for {car}: unlock it to go on";

    IEnumerator particleEffect()
    {
        particles?.SetActive(true);
        SoundManager_Script._instance?.CarUnlockedSound();
        yield return Wait.GameSeconds(2f);
        particles?.SetActive(false);
    }

    /// <summary>The confirmation's cancel button.</summary>
    public void cancelConfirmation()
    {
        Menus_Script_Handler.Click();
        confirmationDialogue?.SetActive(false);
    }

    /// <summary>The not-enough-coins dialog's dismiss button.</summary>
    public void notOpenStore()
    {
        Menus_Script_Handler.Click();
        insufficientCoins?.SetActive(false);
    }

    // ---- Selecting and leaving ----

    /// <summary>The select button: records the shown car and loads the gameplay 3 game seconds later.</summary>
    public void selectCurrentCar()
    {
        if (loadingGameplay) return;
        Menus_Script_Handler.Click();
        GameConstant.vehicleNo = shownId;
        Prefs.SetInt(PrefKeys.selectedCar, shownId);
        Log.Debug("GameConstant.vehicleNo menu" + shownId.ToString(CultureInfo.InvariantCulture));
        // From here on the screen is on its way out: back and browsing stop reacting, so the loading overlay cannot be
        // left over the menu and the gameplay cannot load after the player has gone elsewhere.
        loadingGameplay = true;
        SetResponsive(rightButton, false);
        SetResponsive(leftButton, false);
        SetResponsive(backButton, false);
        StartCoroutine(delayedSceneStart());
    }

    IEnumerator delayedSceneStart()
    {
        selectButton?.SetActive(false);
        Menu.loadingScreenObject?.SetActive(true);
        yield return Wait.GameSeconds(3f);
        Scenes.LoadScene(GameplayBuildIndex);
    }

    /// <summary>The back button: closes the colour picker, or leaves for the mode selection.</summary>
    public void backVehicleSelection()
    {
        if (loadingGameplay) return;
        if (!inColorPicker)
        {
            Menus_Script_Handler.Click();
            Menu.backFromVehicleSelection();
            return;
        }
        inColorPicker = false;
        leftButton?.SetActive(true);
        rightButton?.SetActive(true);
        videoCoins?.SetActive(true);
        coinBar?.SetActive(true);
        selectButton?.SetActive(true);
        foreach (var p in colorPicker) p.SetActive(false);
    }

    static void SetResponsive(GameObject? go, bool on)
    {
        var b = go?.GetComponent<Button>();
        if (b != null) b.interactable = on;
    }

    static bool Responsive(GameObject? go) => go != null && go.activeInHierarchy && go.GetComponent<Button>() is { } b && b.IsInteractable();

    bool ScreenOpen => Menu.vehicleSelection_Canvas != null && Menu.vehicleSelection_Canvas.activeInHierarchy;

    // ---- Every frame: the turntable, and the keys and pad of the screen ----

    protected override void Update()
    {
        float t = 5f * Time.deltaTime;
        int touches = Input.touchCount;
        float keys = 0f;
        if (ScreenOpen && !DialogOpen)
        {
            var s = GameEngine.Current.Input;
            InputBinding turnLeft = s.BindingOf(GameActions.TurnStandLeft), turnRight = s.BindingOf(GameActions.TurnStandRight);
            keys = (turnRight.KeyHeld(s) ? 1f : 0f) - (turnLeft.KeyHeld(s) ? 1f : 0f) + turnRight.AxisAmount(s) - turnLeft.AxisAmount(s);
            keys = Math.Clamp(keys, -1f, 1f);
        }
        if (touches == 1)
        {
            var touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Moved)
                x = Mathf.Lerp(x, Math.Clamp(touch.deltaPosition.X, -2f, 2f) * cameraRotateSpeed, t);
        }
        else if (touches == 0 && keys != 0f)
            // The arrow keys and the right stick turn it like a drag at full speed.
            x = Mathf.Lerp(x, keys * 2f * cameraRotateSpeed, t);
        else
            x = Mathf.Lerp(x, cameraRotateSpeed * 0.01f, t);
        if (pivot != null)
        {
            var e = pivot.transform.localEulerAngles;
            pivot.transform.localEulerAngles = new Vector3(e.X, e.Y - x, e.Z);
        }

        if (ScreenOpen) ScreenKeys();
    }

    bool DialogOpen => (confirmationDialogue != null && confirmationDialogue.activeInHierarchy)
                       || (insufficientCoins != null && insufficientCoins.activeInHierarchy);

    /// <summary>The back key closes an open dialog or presses the back button (only while it reacts); the shoulder
    /// buttons and the d-pad's left and right press the browse buttons.</summary>
    void ScreenKeys()
    {
        var menu = Menu;
        if (menu.notInStore) return;
        if (Input.backKeyDown && menu.TakeBackKey())
        {
            if (confirmationDialogue != null && confirmationDialogue.activeInHierarchy) cancelConfirmation();
            else if (insufficientCoins != null && insufficientCoins.activeInHierarchy) notOpenStore();
            else if (Responsive(backButton) && !loadingGameplay) backVehicleSelection();
            return;
        }
        if (DialogOpen || loadingGameplay) return;
        if (Input.Pressed(GameActions.PreviousCar) && Responsive(leftButton))
            SelectionButtonEvent("Left");
        else if (Input.Pressed(GameActions.NextCar) && Responsive(rightButton))
            SelectionButtonEvent("Right");
    }
}
