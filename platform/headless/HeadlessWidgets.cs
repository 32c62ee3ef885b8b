using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Headless;

/// <summary>Pressing and dragging widgets from tests, exactly as a player's touch would.</summary>
public static class HeadlessWidgets
{
    /// <summary>
    /// Touches the centre of the shown button whose object is called <paramref name="objectName"/> for one frame and
    /// lifts on the next. The hit test decides what the touch reaches, so a covered or unresponsive button does not
    /// fire. Returns whether that button was clicked. Throws when no button of that name is shown.
    /// </summary>
    public static bool ClickButton(this HeadlessHost host, string objectName)
    {
        var button = FindShownButton(host, objectName);
        var at = Centre(button);
        int before = button.clickCount;
        host.Input.QueueTouches(
            new[] { new Touch { fingerId = 0, position = at, phase = TouchPhase.Began } },
            new[] { new Touch { fingerId = 0, position = at, phase = TouchPhase.Ended } });
        host.Frame();
        host.Frame();
        return button.clickCount > before;
    }

    /// <summary>
    /// A touch that begins at <paramref name="from"/>, moves in <paramref name="frames"/> equal steps to <paramref name="to"/>
    /// (one frame each) and ends there on the frame after; all those frames are run. Positions in canvas units.
    /// </summary>
    public static void DragTouch(this HeadlessHost host, Vector2 from, Vector2 to, int frames = 10)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), "a drag takes at least one frame of movement");
        var list = new List<Touch[]> { new[] { new Touch { fingerId = 0, position = from, phase = TouchPhase.Began } } };
        var last = from;
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / frames);
            list.Add(new[] { new Touch { fingerId = 0, position = p, deltaPosition = p - last, phase = TouchPhase.Moved } });
            last = p;
        }
        list.Add(new[] { new Touch { fingerId = 0, position = to, phase = TouchPhase.Ended } });
        host.Input.QueueTouches(list.ToArray());
        for (int i = 0; i < list.Count; i++) host.Frame();
    }

    /// <summary>Whether an active object of that name is laid out on a shown canvas (hidden graphics aside).</summary>
    public static bool IsVisible(this HeadlessHost host, string objectName)
    {
        var ws = WidgetSystem.For(host.Engine);
        ws.Refresh();
        foreach (var go in host.Engine.Objects)
        {
            if (go.name != objectName || !go.activeInHierarchy) continue;
            var wr = go.GetComponent<WidgetRect>();
            if (wr != null && ws.IsShown(wr, out var r) && r.width > 0 && r.height > 0) return true;
        }
        return false;
    }

    /// <summary>The centre of the named shown button's rectangle, in canvas units.</summary>
    public static Vector2 ButtonCentre(this HeadlessHost host, string objectName) => Centre(FindShownButton(host, objectName));

    static Vector2 Centre(Button b)
    {
        WidgetSystem.For(b.gameObject.engine).IsShown(b.widgetRect, out var r);
        return r.center;
    }

    static Button FindShownButton(HeadlessHost host, string objectName)
    {
        var ws = WidgetSystem.For(host.Engine);
        ws.Refresh();
        int hidden = 0;
        foreach (var go in host.Engine.Objects)
        {
            if (go.name != objectName) continue;
            var b = go.GetComponent<Button>();
            if (b == null) continue;
            if (b.isActiveAndEnabled && ws.IsShown(b.widgetRect, out var r) && r.width > 0 && r.height > 0 && r.Overlaps(ws.canvasRect)) return b;
            hidden++;
        }
        throw new InvalidOperationException(hidden > 0
            ? $"Button '{objectName}' is not visible ({hidden} found, none active on a shown canvas)"
            : $"No button named '{objectName}' exists");
    }
}
