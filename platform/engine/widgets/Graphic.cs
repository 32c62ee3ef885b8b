using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>Something a canvas draws: an image or a text. <c>enabled</c> = drawn or hidden.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether a pointer press on it is caught here (and so does not reach what lies below).</summary>
    public bool raycastTarget = true;
    /// <summary>Multiplied into <see cref="color"/>; set by a button or slider whose target this is.</summary>
    public Color tint = Color.white;

    public WidgetRect widgetRect => WidgetRect.Of(gameObject);
    /// <summary>The colour to draw with: colour times tint.</summary>
    public Color drawColor => color * tint;
    public Canvas? canvas => GetComponentInParent<Canvas>();
}
