using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Frontend;

/// <summary>
/// A level list's practice key (<see cref="GameActions.Practice"/>): on the focused level, when it is open, it
/// starts that level as practice (<see cref="Menus_Script_Handler.PracticeLevel"/>). A locked level, a number
/// without a course or a focus elsewhere (the back button) is left alone. It sits on the list's screen, so it
/// listens only while that list shows.
/// </summary>
public sealed class PracticeKey : Behaviour
{
    public Menus_Script_Handler? menus;
    public int mode;
    /// <summary>The list's level buttons, by level number less one.</summary>
    public GameObject[] buttons = Array.Empty<GameObject>();

    /// <summary>The hint the list shows beside its buttons, with the key as bound.</summary>
    public static string Hint(InputActionMap map)
    {
        var b = map[GameActions.Practice];
        return $"{b.KeyNames(1)} (pad: {b.PadNames(1)}): PRACTISE THIS LEVEL, NO CLOCK OR REWARDS";
    }

    protected override void Update()
    {
        var engine = gameObject.engine;
        if (menus == null || !engine.Input.Pressed(GameActions.Practice)) return;
        var focused = WidgetSystem.For(engine).focused;
        if (focused == null) return;
        int index = Array.IndexOf(buttons, focused.gameObject);
        if (index < 0 || !GameConstant.GetLevelStatus(mode, index) || focused is not Button { interactable: true }) return;
        menus.PracticeLevel(index + 1);
    }
}
