using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>How a button or slider looks now; the backend draws hover, pressed, focus and greyed looks from it.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tints for the states of a button or slider, multiplied into its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color normal, highlighted, pressed, selected, disabled;

    public static ColorBlock Default => new()
    {
        normal = Color.white,
        highlighted = new Color(0.92f, 0.92f, 0.92f),
        pressed = new Color(0.7f, 0.7f, 0.7f),
        selected = new Color(0.92f, 0.92f, 0.92f),
        disabled = new Color(0.6f, 0.6f, 0.6f, 0.5f),
    };

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => highlighted,
        SelectionState.Pressed => pressed,
        SelectionState.Selected => selected,
        SelectionState.Disabled => disabled,
        _ => normal,
    };
}

/// <summary>A widget the player can press or drag: the base of <see cref="Button"/> and <see cref="Slider"/>.</summary>
public abstract class Selectable : Behaviour
{
    /// <summary>Responsive: when false it ignores presses, cannot take focus and looks greyed.</summary>
    public bool interactable = true;
    /// <summary>Whether arrow keys, Tab and the d-pad can move the focus onto it.</summary>
    public bool navigable = true;
    public ColorBlock colors = ColorBlock.Default;
    Graphic? _targetGraphic;
    bool targetSet;

    /// <summary>The graphic that shows the state (default: the graphic on the same object).</summary>
    public Graphic? targetGraphic
    {
        get => targetSet ? _targetGraphic : GetComponent<Graphic>();
        set { _targetGraphic = value; targetSet = true; }
    }

    public WidgetRect widgetRect => WidgetRect.Of(gameObject);
    public SelectionState state { get; internal set; }
    /// <summary>Held down by a touch that began on it (whether or not the touch is still over it).</summary>
    public bool isPressed => pressCount > 0;
    /// <summary>Held down by a touch that is over it now (a pedal is pushed while this holds).</summary>
    public bool isPressedInside => pressCount > 0 && pressedOver;
    /// <summary>The pointer is over it (hover).</summary>
    public bool isHovered { get; internal set; }
    public bool hasFocus => system.focused == this;

    internal int pressCount;
    internal bool pressedOver;
    internal double submitLookUntil;

    public WidgetSystem system => WidgetSystem.For(gameObject.engine);
    public bool IsInteractable() => interactable && isActiveAndEnabled;

    protected override void OnEnable() => system.AddSelectable(this);
    protected override void OnDisable()
    {
        system.RemoveSelectable(this);
        pressCount = 0;
        isHovered = false;
        state = SelectionState.Normal;
        var g = targetGraphic;
        if (g != null) g.tint = Color.white;
    }

    protected internal virtual void PointerDown(Vector2 p) { }
    protected internal virtual void PointerDrag(Vector2 p) { }
    /// <summary>The touch that pressed it ended; <paramref name="over"/>: released over this same widget.</summary>
    protected internal virtual void PointerUp(Vector2 p, bool over) { }
    /// <summary>Enter, Space or the gamepad's South button while focused.</summary>
    protected internal virtual void Submit() { }
    /// <summary>An arrow key while focused; returns true when the widget used it (a slider's left and right).</summary>
    protected internal virtual bool Move(Vector2 direction) => false;
}
