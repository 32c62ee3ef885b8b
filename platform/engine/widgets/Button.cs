using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>A button: a click on release over the same button that the touch began on, or Enter while focused.</summary>
public sealed class Button : Selectable
{
    public readonly WidgetEvent onClick = new();
    /// <summary>How many times it has been clicked.</summary>
    public int clickCount { get; private set; }

    protected internal override void PointerUp(Vector2 p, bool over)
    {
        if (over && IsInteractable()) Click();
    }

    protected internal override void Submit()
    {
        if (!IsInteractable()) return;
        submitLookUntil = gameObject.engine.Clock.realTime + 0.1;
        Click();
    }

    void Click()
    {
        clickCount++;
        onClick.Invoke();
    }
}
