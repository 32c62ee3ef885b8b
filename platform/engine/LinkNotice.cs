using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>
/// What a link does when the machine cannot open web addresses (a desktop without an opener): a small card over
/// everything with the address written out to copy by hand, a COPY button where the machine has a clipboard, and
/// OK (or Escape) to close it. <see cref="Install"/> makes an engine show it whenever
/// <see cref="DeviceState.OpenURL"/> fails to open an address.
/// </summary>
public sealed class LinkNotice : Behaviour
{
    public const string CanvasName = "LinkNotice";
    /// <summary>Above the game's dialogs and the adverts' canvas (1000), below nothing the player must reach first.</summary>
    public const int SortingOrder = 1002;

    GameObject card = null!;
    Text address = null!;
    Button ok = null!, copy = null!;
    Text copyLabel = null!;
    long openedFrame;
    bool focusWanted;
    Selectable? focusBefore;

    /// <summary>The address shown now; null while the notice is closed.</summary>
    public string? shownUrl { get; private set; }

    sealed class Installed { public LinkNotice? notice; public bool hooked; }

    /// <summary>From now on an address the engine cannot open is shown in the notice.</summary>
    public static void Install(GameEngine engine)
    {
        var state = engine.Local<Installed>();
        if (state.hooked) return;
        state.hooked = true;
        engine.Device.UrlNotOpened += url => For(engine).Show(url);
        var input = engine.Input;
        var before = input.backTakenByOverlay;
        input.backTakenByOverlay = () => state.notice is { destroyed: false, shownUrl: not null } || before?.Invoke() == true;
    }

    /// <summary>The engine's notice, made on first use.</summary>
    public static LinkNotice For(GameEngine engine)
    {
        var state = engine.Local<Installed>();
        if (state.notice == null || state.notice.destroyed)
        {
            var canvas = WidgetFactory.Canvas(CanvasName, SortingOrder);
            DontDestroyOnLoad(canvas.gameObject);
            state.notice = canvas.gameObject.AddComponent<LinkNotice>();
            state.notice.Build(canvas.transform);
        }
        return state.notice;
    }

    void Build(Transform root)
    {
        var shade = WidgetFactory.Panel(root, "LinkNoticeShade", new Color(0f, 0f, 0.03f, 0.7f));
        card = shade.gameObject;
        var face = WidgetFactory.Image(shade.transform, "LinkNoticeCard", null, new Vector2(0.5f, 0.5f), new Vector2(760, 300));
        face.color = new Color(0.1f, 0.14f, 0.28f, 1f);
        var title = WidgetFactory.Label(face.transform, "LinkNoticeTitle", "OPEN THIS IN YOUR BROWSER", 34, TextAnchor.MiddleCenter, new Color(1f, 0.82f, 0.2f),
            new Vector2(0.5f, 0f), new Vector2(720, 56), new Vector2(0, 22));
        title.bold = true;
        WidgetFactory.Label(face.transform, "LinkNoticeBody", "This machine has no program to open web links. The address:", 22, TextAnchor.MiddleCenter,
            new Color(0.86f, 0.9f, 1f), new Vector2(0.5f, 0f), new Vector2(720, 34), new Vector2(0, 84));
        var box = WidgetFactory.Image(face.transform, "LinkNoticeAddressBox", null, new Vector2(0.5f, 0f), new Vector2(700, 50), new Vector2(0, 124));
        box.color = new Color(0.03f, 0.04f, 0.09f, 1f);
        address = WidgetFactory.Label(box.transform, "LinkNoticeAddress", "", 24, TextAnchor.MiddleCenter, Color.white);
        address.wordWrap = false;
        address.shrinkToFit = true;
        copy = WidgetFactory.Button(face.transform, "LinkNoticeCopy", "COPY", new Vector2(0.5f, 1f), new Vector2(200, 60), new Vector2(-115, -24), Copy,
            color: new Color(0.18f, 0.5f, 0.95f));
        copyLabel = copy.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        ok = WidgetFactory.Button(face.transform, "LinkNoticeOk", "OK", new Vector2(0.5f, 1f), new Vector2(200, 60), new Vector2(115, -24), Close,
            color: new Color(0.2f, 0.75f, 0.3f));
        card.SetActive(false);
    }

    /// <summary>Shows the address (over an address already shown).</summary>
    public void Show(string url)
    {
        var engine = gameObject.engine;
        if (shownUrl == null) focusBefore = WidgetSystem.For(engine).focused;
        shownUrl = url;
        address.text = url;
        copy.gameObject.SetActive(engine.Device.clipboardWriter != null);
        copyLabel.text = "COPY";
        card.SetActive(true);
        openedFrame = engine.Clock.frameCount;
        focusWanted = true;
        WidgetSystem.For(engine).SetFocus(null);
    }

    void Copy()
    {
        if (shownUrl == null || gameObject.engine.Device.clipboardWriter is not { } write) return;
        try { write(shownUrl); copyLabel.text = "COPIED"; }
        catch (Exception ex) { Log.Warning($"The address could not be copied: {ex.Message}"); }
    }

    void Close()
    {
        if (shownUrl == null) return;
        shownUrl = null;
        card.SetActive(false);
        var widgets = WidgetSystem.For(gameObject.engine);
        if (widgets.focused == ok || widgets.focused == copy) widgets.SetFocus(null);
        if (focusBefore is { destroyed: false } before) widgets.SetFocus(before);
        focusBefore = null;
    }

    protected override void Update()
    {
        if (shownUrl == null) return;
        var engine = gameObject.engine;
        if (engine.Clock.frameCount != openedFrame && engine.Input.Pressed(UiActions.Back)) { Close(); return; }
        var widgets = WidgetSystem.For(engine);
        if (focusWanted || (widgets.focused != ok && widgets.focused != copy))
            focusWanted = !widgets.SetFocus(ok);
    }
}
