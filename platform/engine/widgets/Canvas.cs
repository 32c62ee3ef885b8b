namespace Stuntway.Platform.Engine;

/// <summary>
/// The root of a tree of widgets. Its objects are laid out on the canvas area (see <see cref="WidgetSystem"/>
/// for how it fits the window) and drawn in hierarchy order; canvases are drawn by ascending
/// <see cref="sortingOrder"/> (ties: the one enabled first is drawn first), so an overlay with a higher order
/// draws above the game's screens and takes pointer presses before them. Put canvases on root objects; a canvas
/// nested inside another is drawn as a canvas of its own, not as part of its parent's tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder;
    /// <summary>Whether keys and the gamepad can move the focus among its buttons (turn off for a driving screen, where arrows and Space steer).</summary>
    public bool navigation = true;
    /// <summary>Whether Left and Right (keys, d-pad, stick) move the focus here; off for a screen that uses them itself
    /// (the car stage turns its turntable with them), where Up, Down and Tab still move it.</summary>
    public bool horizontalNavigation = true;
    /// <summary>Whether its widgets are drawn. A canvas that is not drawn is still laid out and still takes presses,
    /// so its buttons work as they are and a touch on one can bring the canvas back (the on-screen driving controls
    /// are hidden so while the keyboard or a pad drives).</summary>
    public bool drawn = true;
    internal long enableSerial;

    public WidgetSystem system => WidgetSystem.For(gameObject.engine);

    protected override void OnEnable() => system.AddCanvas(this);
    protected override void OnDisable() => system.RemoveCanvas(this);
}
