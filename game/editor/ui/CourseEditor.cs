/*
 * Runs the course editor's screen: keys, pointer and buttons become changes to the document in
 * state, and the road, the checks and the panels are redrawn from it. The panels' changes pass
 * through Edit, which joins those of one drag into a single history step, reports a refusal and
 * calls Refresh. Refresh rebuilds the road when the document's version changes and the left panel
 * when PanelKey changes, then runs the refreshers that update live values. Update handles a
 * frame's input and ends with Refresh, unless a dialog is open and takes the frame. view,
 * cameraRig and state must be set, and state must hold a document, before BuildPanels is called.
 */
using System.Numerics;
using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using static Stuntway.Game.Content.MenuKit;

namespace Stuntway.Game.Editor.Ui;

/// <summary>
/// The editor's controller and its panels: the top bar (files, undo and redo, camera, grid, drive, prove), the
/// left panel with its three tabs (the road as its chain of pieces, the objects and zones, the look), the checks
/// beside the view, and the pointer on the view (a click selects what is under it or places the chosen object on
/// the road; a drag moves the selected object along the road or turns the camera).
/// </summary>
public sealed partial class CourseEditor : Behaviour
{
    /// <summary>
    /// These three must be set before Start, BuildPanels or Refresh runs, since none of them tests
    /// for null.
    /// </summary>
    public EditorView view = null!;
    public EditorCamera cameraRig = null!;
    public EditorState state = null!;

    /// <summary>
    /// Sizes in canvas units, whose y grows downward from the top edge.
    /// </summary>
    public const float TopBar = 58f, LeftWidth = 330f, RightWidth = 300f, Row = 30f;
    public const int ListRows = 8, FieldRows = 9;

    Canvas canvas = null!;
    Transform left = null!, right = null!, top = null!;
    /// <summary>
    /// leftBody is thrown away and rebuilt by BuildLeft, while checkRows stays and has its children
    /// replaced by ShowChecks.
    /// </summary>
    GameObject? leftBody, checkRows;
    Text status = null!, hint = null!;
    /// <summary>
    /// Run at the end of each Refresh to copy current values into widgets. Those of the top bar
    /// stay; those of the left panel are removed by BuildLeft before their widgets go.
    /// </summary>
    readonly List<Action> refreshers = new();
    /// <summary>
    /// The PanelKey the left panel was last built for; empty at first, so the first Refresh builds
    /// it.
    /// </summary>
    string panelKey = "";
    /// <summary>
    /// The document version that the road and the checks were last built from.
    /// </summary>
    int builtVersion = -1;
    /// <summary>
    /// The page buttons may push these past the end; List and Fields clamp them when the panel is
    /// next built.
    /// </summary>
    int listPage, fieldPage;
    /// <summary>The kind the next appended or inserted piece gets, and the kind of the next placed object.</summary>
    public PieceKind newPiece = PieceKind.Curve;
    /// <summary>
    /// An index into ObjectKinds, which must contain "nos": IndexOf gives -1 for a missing entry,
    /// and AddObject uses the value as an index.
    /// </summary>
    public int newObject = Array.IndexOf(EditorFields.ObjectKinds, "nos");
    /// <summary>The next click on the road places a new object of <see cref="newObject"/> there.</summary>
    public bool placing;
    /// <summary>The first piece of a run of pieces (Shift+click on the list), for copying.</summary>
    public int runStart = -1;
    /// <summary>
    /// Replaced by Refresh when the road is rebuilt: the document's problems first, then the
    /// builder's faults, which have no place and so a null position.
    /// </summary>
    public List<(string text, Vector3? where)> checks = new();

    /// <summary>
    /// state.doc must not be null. The course is read through the document at each use, so code
    /// here keeps no course of its own that could go stale.
    /// </summary>
    public CourseDocument doc => state.doc!;
    public CourseData course => doc.Course;

    protected override void Awake()
    {
        WidgetSystem.For(gameObject.engine).navigationEnabled = true;
    }

    /// <summary>
    /// Letters such as W both move the camera and are typed into names, so the rig is told when a
    /// dialog has the keys.
    /// </summary>
    protected override void Start() => cameraRig.keysTaken = () => dialog != null;

    /// <summary>
    /// Ends the last proof's hold on its resources when the editor goes away, even if its dialog
    /// was never closed.
    /// </summary>
    protected override void OnDestroy() => proof?.Dispose();

    // ---- Edits ----

    IDisposable? group;
    /// <summary>
    /// The merge key that the open group was made with. It is set and cleared together with group,
    /// so null means that no group is open.
    /// </summary>
    string? groupKey;

    /// <summary>One edit of the course through its document; edits with the same <paramref name="merge"/> key while
    /// the pointer stays down (a slider or an object being dragged) make one step of the history. A refused edit
    /// says why on the status line.</summary>
    public EditResult Edit(Func<CourseDocument, EditResult> change, string? merge = null)
    {
        // A different key closes the running step, and so does no key at all: after a slider drag,
        // a press on a plus button passes null and becomes a step of its own.
        if (merge != groupKey) EndGroup();
        // The group must be open before the change runs, so that the first change of a drag
        // belongs to it.
        if (merge != null && group == null) { group = doc.Group(merge); groupKey = merge; }
        var r = change(doc);
        if (!r.applied && r.refused != null) Say(r.refused);
        // Refreshes after a refusal too, which puts widgets back to the value the course really
        // has.
        Refresh();
        return r;
    }

    /// <summary>
    /// May be called with no group open; disposing the group is what closes the history step.
    /// </summary>
    void EndGroup() { group?.Dispose(); group = null; groupKey = null; }

    /// <summary>
    /// The open group is closed first so that undo takes back the whole step. The selection is
    /// clamped before Refresh because the course may now have fewer pieces or objects.
    /// </summary>
    public void Undo() { EndGroup(); if (doc.Undo()) { ClampSelection(); Say("Undone"); Refresh(); } }
    public void Redo() { EndGroup(); if (doc.Redo()) { ClampSelection(); Say("Made again"); Refresh(); } }

    /// <summary>
    /// Moves a selection past the end to the last entry: piece 7 of a course now 5 long becomes
    /// piece 4. Objects may run out altogether, and then nothing stays selected.
    /// </summary>
    void ClampSelection()
    {
        var s = state.selection;
        if (s.kind == SelectionKind.Piece && s.index >= course.pieces.Count) state.selection = Selection.Piece(course.pieces.Count - 1);
        if (s.kind == SelectionKind.Object && s.index >= course.objects.Count) state.selection = course.objects.Count > 0 ? Selection.Object(course.objects.Count - 1) : Selection.Nothing;
    }

    /// <summary>
    /// Gives -1 when no piece is selected, which callers test or turn into a default place.
    /// </summary>
    int SelectedPiece => state.selection.kind == SelectionKind.Piece ? state.selection.index : -1;

    public void AppendPiece()
    {
        if (Edit(d => d.AppendPiece(newPiece)).applied) Select(Selection.Piece(course.pieces.Count - 1), frame: true);
    }

    public void InsertPiece()
    {
        // The new piece takes the selected one's index and pushes it back; with no piece selected
        // it goes to the start.
        int at = Math.Max(0, SelectedPiece);
        if (Edit(d => d.InsertPiece(at, newPiece)).applied) Select(Selection.Piece(at), frame: true);
    }

    public void DeletePiece()
    {
        int at = SelectedPiece;
        if (at < 0) return;
        // Selects the piece that moved into the gap, or the new last one: deleting index 5 of 6
        // pieces selects min(5, 4) = 4.
        if (Edit(d => d.DeletePiece(at)).applied) Select(Selection.Piece(Math.Min(at, course.pieces.Count - 1)));
    }

    /// <summary>Copies the selected piece, or the run from the Shift+clicked piece to it, with the objects on them.</summary>
    public void CopyPieces()
    {
        int a = SelectedPiece;
        if (a < 0) return;
        // Without a run, both ends are the selected piece. The run counts both ends and may go
        // either way: from 6 back to 3 copies 4 pieces, starting at 3.
        int b = runStart >= 0 ? runStart : a;
        state.clipboard = doc.CopyPieces(Math.Min(a, b), Math.Abs(a - b) + 1);
        Say($"{state.clipboard?.pieces.Count ?? 0} piece(s) copied");
    }

    public void PastePieces()
    {
        if (state.clipboard is not PieceRun run) return;
        // Pastes after the selected piece, or at the end of the course when none is selected.
        int at = SelectedPiece < 0 ? course.pieces.Count : SelectedPiece + 1;
        if (Edit(d => d.PastePieces(at, run)).applied)
        {
            // Selects the last pasted piece: 4 pieces pasted at 3 fill 3 to 6, and 3 + 4 - 1 = 6.
            Select(Selection.Piece(at + run.pieces.Count - 1), frame: true);
            Say($"{run.pieces.Count} piece(s) pasted");
        }
    }

    public void AddObject(Placement at)
    {
        var kind = EditorFields.ObjectKinds[newObject];
        var r = Edit(d => d.AddObject(kind, at));
        // The index comes from the document's result, so nothing here assumes where the object was
        // put in the list.
        if (r.applied) Select(Selection.Object(r.index));
    }

    public void DeleteObject()
    {
        if (state.selection.kind != SelectionKind.Object) return;
        int at = state.selection.index;
        // The object that moved into the gap is selected, or the new last one; with no objects
        // left the selection is cleared.
        if (Edit(d => d.DeleteObject(at)).applied)
            Select(course.objects.Count > 0 ? Selection.Object(Math.Min(at, course.objects.Count - 1)) : Selection.Nothing);
    }

    /// <summary>
    /// Selecting ends the open group, so edits to the next item do not join the last one's history
    /// step.
    /// </summary>
    public void Select(Selection s, bool frame = false)
    {
        state.selection = s;
        EndGroup();
        if (frame)
        {
            // Places are read from the built view, so a new piece can be framed only after the
            // view has been rebuilt; Edit does that before its callers select.
            var at = s.kind == SelectionKind.Piece ? view.MiddleOf(s.index) : s.kind == SelectionKind.Object ? view.PlaceOf(s.index) : null;
            // Keeps the camera's distance, but not nearer than 30 units.
            if (at is Vector3 p) cameraRig.Frame(p, Math.Max(30f, cameraRig.pose.distance));
        }
        Refresh();
    }

    /// <summary>
    /// Does nothing until BuildRight has made the status line. A new line replaces the last one.
    /// </summary>
    public void Say(string line) { if (status != null) status.text = line; }

    // ---- Frame ----

    /// <summary>The widget to focus once it is laid out (a widget made or shown this frame is not yet).</summary>
    Selectable? wantFocus;
    /// <summary>
    /// Asks LateUpdate to clear the focus once more, after the frame's other updates have run.
    /// </summary>
    bool wantNoFocus;

    /// <summary>
    /// Drops the present focus at once and leaves the new one to LateUpdate. A null widget means
    /// that nothing should be focused.
    /// </summary>
    void Focus(Selectable? s)
    {
        wantFocus = s;
        wantNoFocus = s == null;
        WidgetSystem.For(gameObject.engine).SetFocus(null);
    }

    protected override void LateUpdate()
    {
        var ws = WidgetSystem.For(gameObject.engine);
        if (wantFocus != null)
        {
            ws.Refresh();
            // The request is kept and tried again next frame until SetFocus accepts it; a widget
            // destroyed meanwhile is given up.
            if (!Alive(wantFocus) || ws.SetFocus(wantFocus)) wantFocus = null;
        }
        else if (wantNoFocus) { ws.SetFocus(null); wantNoFocus = false; }
    }

    protected override void Update()
    {
        var input = gameObject.engine.Input;
        if (dialog != null)
        {
            // Escape closes the dialog without running its frame. The return keeps shortcuts and
            // the pointer from acting behind it, so dialogs that change the course rely on Edit to
            // refresh the view.
            if (Input.backKeyDown) CloseDialog();
            else dialogFrame?.Invoke();
            return;
        }
        // The chain lets one of these actions run per frame. Undo and redo also work without the
        // modifier, but then through the binding's own ButtonDown test.
        bool ctrl = input.Held(GameActions.EditorModifier);
        if (ctrl && input.Pressed(GameActions.EditorUndo)) Undo();
        else if (ctrl && input.Pressed(GameActions.EditorRedo)) Redo();
        else if (ctrl && input.Pressed(GameActions.EditorCopy)) CopyPieces();
        else if (ctrl && input.Pressed(GameActions.EditorPaste)) PastePieces();
        else if (!ctrl && input.bindings[GameActions.EditorUndo].ButtonDown(input)) Undo();
        else if (!ctrl && input.bindings[GameActions.EditorRedo].ButtonDown(input)) Redo();
        if (input.Pressed(GameActions.EditorCameraMode)) NextCamera();
        if (input.Pressed(GameActions.EditorGrid)) ToggleGrid();
        if (input.Pressed(GameActions.EditorDrive)) Drive();
        if (input.Pressed(GameActions.EditorProve)) Prove();
        if (Input.backKeyDown) Leave();
        Pointer();
        // Runs each frame, not just after edits, because the grid follows the camera and the live
        // values must keep up.
        Refresh();
    }

    /// <summary>Rebuilds the road when the course changed, the panels when what they show changed, and the values in them.</summary>
    public void Refresh()
    {
        if (builtVersion != doc.Version || view.shown == null)
        {
            builtVersion = doc.Version;
            // The view is built first because its builderFaults are part of the checks, and the
            // selection is clamped before it is highlighted and used in PanelKey.
            view.Show(course);
            ClampSelection();
            checks = doc.Problems.Select(p => (p.message, p.position)).Concat(view.builderFaults.Select(f => (f, (Vector3?)null))).ToList();
            ShowChecks();
        }
        view.Highlight(state.selection);
        // The grid is centred on the camera itself when flying, and otherwise on the point the
        // camera looks at.
        view.Grid(state.grid, cameraRig.pose.mode == EditorCameraMode.Fly ? cameraRig.transform.position : cameraRig.pose.target);
        var key = PanelKey();
        if (key != panelKey) { panelKey = key; BuildLeft(); }
        // Runs after BuildLeft so that new widgets get their values at once. A refresher must not
        // call Refresh or change this list: the first would never end, the second breaks the loop.
        foreach (var r in refreshers) r();
    }

    /// <summary>
    /// Names what decides which widgets the left panel has. A new panel state that changes its
    /// layout must be added here or the panel won't be rebuilt for it; a value that merely changes
    /// belongs in Live.
    /// </summary>
    string PanelKey()
    {
        var s = state.selection;
        // An object's "r" or "w" tells whether it has no world position or has one, so a switch
        // between the two rebuilds its panel.
        string kind = s.kind == SelectionKind.Piece && s.index < course.pieces.Count ? course.pieces[s.index].kind.ToString()
            : s.kind == SelectionKind.Object && s.index < course.objects.Count ? course.objects[s.index].kind + (course.objects[s.index].at.position == null ? "r" : "w") : "";
        return $"{state.tab}|{s}|{kind}|{course.pieces.Count}|{course.objects.Count}|{listPage}|{fieldPage}|{newPiece}|{newObject}|{placing}|{runStart}";
    }

    // ---- Pointer on the view ----

    Vector2 pressAt, lastAt;
    /// <summary>
    /// pressed is true only for a press that began on the view; draggingObject is decided at that
    /// press, and moved turns true once the pointer has gone far enough to be a drag.
    /// </summary>
    bool pressed, draggingObject, moved;

    void Pointer()
    {
        var input = gameObject.engine.Input;
        var widgets = WidgetSystem.For(gameObject.engine);
        // This also closes the step of a released slider: its press began on a widget, so the code
        // below ignores it, and the group ends on the first frame without a touch.
        if (input.touchCount == 0) { pressed = false; if (group != null) EndGroup(); return; }
        var t = input.GetTouch(0);
        if (t.phase == TouchPhase.Began)
        {
            // A press that starts on a widget is ignored until it ends, even if the pointer slides
            // onto the view.
            pressed = !widgets.IsOverWidget(t.position);
            if (!pressed) return;
            pressAt = lastAt = t.position;
            moved = false;
            draggingObject = false;
            // An object can be dragged only if it was selected before this press and lies on the
            // road. For one placed in the world the same drag turns the camera.
            if (!placing && state.selection.kind == SelectionKind.Object && PickObject(t.position) == state.selection.index
                && course.objects[state.selection.index].at.position == null)
                draggingObject = true;
            return;
        }
        if (!pressed) return;
        if (t.phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            // Up to 6 canvas units from the press still counts as a click, so a shaky hand can
            // select. Once set, moved stays set even if the pointer returns to where it began.
            if (Vector2.Distance(t.position, pressAt) > 6f) moved = true;
            if (moved)
            {
                if (draggingObject) DragObjectTo(t.position);
                else cameraRig.Drag(t.position - lastAt);
            }
            // Kept up to date before the drag begins too, so the camera does not jump when the
            // threshold is passed.
            lastAt = t.position;
            return;
        }
        // Ended or cancelled.
        pressed = false;
        // A drag closes its history step here; a press that never became a drag is a click.
        if (moved) { EndGroup(); return; }
        Click(t.position);
    }

    /// <summary>A click on the view at a canvas point: places the chosen object on the road (or in the world) in
    /// placing mode, else selects the object or the piece under the pointer.</summary>
    public void Click(Vector2 at)
    {
        var (o, d) = Ray(at);
        var hit = view.PickRoad(o, d);
        if (placing)
        {
            // Placing mode ends with this click even if it meets neither road nor ground, and
            // before AddObject refreshes the panel, so that the button shows PLACE again.
            placing = false;
            if (hit is RoadHit h) AddObject(OnRoad(h));
            else if (view.PickGround(o, d) is Vector3 g) AddObject(new Placement { position = Snap(g) });
            return;
        }
        // Objects are tried before the road because they stand on it, and a click on one usually
        // meets both.
        int obj = PickObject(at);
        if (obj >= 0) { Select(Selection.Object(obj)); return; }
        if (hit is RoadHit r) Select(Selection.Piece(r.piece));
    }

    /// <summary>
    /// Turns a canvas point into a ray's origin and direction; the canvas size is passed along so
    /// the rig can relate the point to its view.
    /// </summary>
    public (Vector3, Vector3) Ray(Vector2 at)
    {
        var w = WidgetSystem.For(gameObject.engine);
        return cameraRig.Ray(at, w.canvasWidth, w.canvasHeight);
    }

    Placement OnRoad(RoadHit h)
    {
        float along = h.along, side = h.side;
        if (state.grid)
        {
            float len = view.path!.LengthOf(h.piece);
            // along is a share of the piece's length, so it is rounded in units of length and
            // turned back: 0.33 of 25 is 8.25, which becomes 8 and then 0.32. Rounding up near the
            // end can pass 1, as 13 / 12.6 does, hence the clamp. A piece without length keeps its
            // value.
            along = len > 0 ? Math.Clamp(MathF.Round(along * len) / len, 0f, 1f) : along;
            // Sideways the grid is half a unit: 1.3 doubles to 2.6, rounds to 3 and gives 1.5.
            side = MathF.Round(side * 2f) / 2f;
        }
        return new Placement { piece = h.piece, along = along, side = side };
    }

    /// <summary>
    /// A point in the world snaps to whole units on all three axes, height included.
    /// </summary>
    Vector3 Snap(Vector3 p) => state.grid ? new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)) : p;

    void DragObjectTo(Vector2 at)
    {
        var (o, d) = Ray(at);
        // With the pointer off the road the object stays where it last was.
        if (view.PickRoad(o, d) is not RoadHit h) return;
        int i = state.selection.index;
        var place = OnRoad(h);
        var now = course.objects[i].at;
        // The copy made by "with" keeps the placement's other values. The shared key makes the
        // moves of one drag a single undo step.
        Edit(d => d.MoveObject(i, now with { piece = place.piece, along = place.along, side = place.side }), "Drag " + course.objects[i].kind);
    }

    /// <summary>The object whose place is nearest the pointer on screen (within 28 canvas units), or -1.</summary>
    int PickObject(Vector2 at)
    {
        var w = WidgetSystem.For(gameObject.engine);
        int best = -1; float bestD = 28f;
        for (int i = 0; i < course.objects.Count; i++)
        {
            if (view.PlaceOf(i) is not Vector3 p) continue;
            var v = cameraRig.cam.WorldToViewportPoint(p);
            // A point behind the camera can still give screen coordinates, so it is skipped by its
            // depth.
            if (v.Z <= 0) continue;
            // Viewport y grows upward and canvas y downward, hence 1 - v.Y: a point at 0.75 on a
            // canvas 720 high lies at 180.
            var s = new Vector2(v.X * w.canvasWidth, (1f - v.Y) * w.canvasHeight);
            float dd = Vector2.Distance(s, at);
            if (dd < bestD) { bestD = dd; best = i; }
        }
        return best;
    }

    // ---- Top bar actions ----

    public void NextCamera() { cameraRig.NextMode(); Refresh(); }
    public void ToggleGrid() { state.grid = !state.grid; Refresh(); }

    /// <summary>Drives the course from the start, or from the selected piece when one past the first is selected.</summary>
    public void Drive()
    {
        EndGroup();
        // Start returns the reason when it cannot drive, and null otherwise.
        if (DriveNow.Start(gameObject.engine, state) is string why) Say("Cannot drive: " + why);
    }

    /// <summary>The next car that is the player's for the drives.</summary>
    public void NextCar()
    {
        // Tries the cars after the present one, wrapping round, and comes back to the present one
        // last. Car 0 passes without a stored setting; the others need theirs to be 1. With 5 cars
        // and car 3 chosen, it tries 4 and then 0.
        for (int k = 1; k <= Stuntway.Game.Content.Cars.CarLineup.Count; k++)
        {
            int c = (state.car + k) % Stuntway.Game.Content.Cars.CarLineup.Count;
            if (c == 0 || Prefs.GetInt(PrefKeys.Car(c), PrefKeys.CarDefault) == 1) { state.car = c; break; }
        }
        Refresh();
    }



    /// <summary>Back to the main menu; a course with changes not saved asks first.</summary>
    void Leave()
    {
        Menus_Click();
        // ConfirmLeave opens a dialog and returns at once; its buttons load the menu, so nothing
        // more may be done here.
        if (doc.Dirty) { ConfirmLeave(); return; }
        gameObject.engine.Scenes.LoadScene(MenuScene.BuildIndex);
    }

    static void Menus_Click() => Stuntway.Game.Frontend.Menus_Script_Handler.Click();

    // ---- Panels ----

    public void BuildPanels()
    {
        // Makes the canvas and the three panels, then what is in them. Refresh comes last because
        // it fills the checks and the left panel, which need their parents.
        canvas = WidgetFactory.Canvas("Editor Canvas", 1);
        var c = canvas.transform;
        var bar = Panel(c, "TopBar", Ink, new Vector2(0, 0), new Vector2(4000, TopBar), catches: true);
        bar.widgetRect.anchorMin = new Vector2(0, 0); bar.widgetRect.anchorMax = new Vector2(1, 0);
        bar.widgetRect.sizeDelta = new Vector2(0, TopBar);
        top = bar.transform;
        var l = Panel(c, "LeftPanel", Ink, new Vector2(0, 0), new Vector2(LeftWidth, 100), catches: true);
        l.widgetRect.anchorMin = new Vector2(0, 0); l.widgetRect.anchorMax = new Vector2(0, 1);
        // The anchors span the full height and the negative sizeDelta takes off the top bar and a
        // gap: on a canvas 720 high the panel is 720 - 62 = 658. The right panel works the same
        // way.
        l.widgetRect.anchoredPosition = new Vector2(0, TopBar + 4); l.widgetRect.sizeDelta = new Vector2(LeftWidth, -(TopBar + 4));
        left = l.transform;
        var r = Panel(c, "RightPanel", Ink, new Vector2(1, 0), new Vector2(RightWidth, 100), pivot: new Vector2(1, 0), catches: true);
        r.widgetRect.anchorMin = new Vector2(1, 0); r.widgetRect.anchorMax = new Vector2(1, 1);
        r.widgetRect.anchoredPosition = new Vector2(0, TopBar + 4); r.widgetRect.sizeDelta = new Vector2(RightWidth, -(TopBar + 4));
        right = r.transform;

        BuildTop();
        BuildRight();
        hint = Label(c, "Hint", "Drag: turn the view   W A S D  Q E  R F: move   F2: camera   F4: grid   Ctrl+Z / Ctrl+Y: undo, redo   F5: drive   Esc: menu", 16f,
            TextAnchor.MiddleCenter, Pale, new Vector2(0.5f, 1f), new Vector2(640, 24), new Vector2(LeftWidth / 2 - RightWidth / 2, -6), pivot: new Vector2(0.5f, 1f));
        hint.wordWrap = false;
        hint.shrinkToFit = true;
        hint.shadow = true;
        Refresh();
        var first = GameObject.Find("AppendButton")?.GetComponent<Button>();
        _ = first;
    }

    /// <summary>
    /// x and y count from the parent's top left corner, y downward. The click sound is played
    /// before the action, which may close a dialog or leave the scene.
    /// </summary>
    Button Btn(Transform parent, string name, string label, Color color, float x, float y, float w, float h, Action click, float font = 18f)
    {
        var b = IconButton(parent, name, label, null, color, new Vector2(0, 0), new Vector2(w, h), new Vector2(x, y), pivot: new Vector2(0, 0), fontSize: font);
        b.onClick.AddListener(() => { Menus_Click(); click(); });
        return b;
    }

    /// <summary>
    /// Keeps to one line and shrinks a long text to the given width instead of wrapping it.
    /// </summary>
    Text Txt(Transform parent, string name, string text, float x, float y, float w, float h, float size = 17f, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = Label(parent, name, text, size, align, color ?? Pale, new Vector2(0, 0), new Vector2(w, h), new Vector2(x, y), pivot: new Vector2(0, 0));
        t.wordWrap = false;
        t.shrinkToFit = true;
        return t;
    }

    void BuildTop()
    {
        var items = new List<(string name, string label, Color color, Action click)>
        {
            ("EditorBackButton", "MENU", Grey, Leave),
            ("FileButton", "FILE", Blue, OpenFiles),
            ("SaveButton", "SAVE", Green, () => Save(state.storedAs)),
        };
        items.Add(("UndoButton", "UNDO", Orange, Undo));
        items.Add(("RedoButton", "REDO", Orange, Redo));
        items.Add(("CameraButton", "ORBIT", Grey, NextCamera));
        items.Add(("GridButton", "GRID", Grey, ToggleGrid));
        items.Add(("CarButton", "CAR", Grey, NextCar));
        items.Add(("DriveButton", "DRIVE", Green, Drive));
        items.Add(("ProveButton", "PROVE", Gold * 0.85f, Prove));
        // Shares 1264 units among the buttons with gaps of 6, at most 100 each: ten buttons could
        // have 121 and get 100, while twelve would get about 99.8.
        float x = 8, w = Math.Min(100f, (1264f - (items.Count - 1) * 6f) / items.Count);
        foreach (var (name, label, color, click) in items)
        {
            Btn(top, name, label, color, x, 8, w, TopBar - 16, click, 18f);
            x += w + 6;
        }
        // The lookups go by object name, so they must come after the loop that makes the buttons
        // and must match the names in the list.
        var cam = GameObject.Find("CameraButton")!.GetComponentInChildren<Text>()!;
        refreshers.Add(() => cam.text = cameraRig.pose.mode switch { EditorCameraMode.TopDown => "TOP", EditorCameraMode.Fly => "FLY", _ => "ORBIT" });
        var grid = GameObject.Find("GridButton")!.GetComponentInChildren<Text>()!;
        refreshers.Add(() => grid.text = state.grid ? "GRID ON" : "GRID OFF");
        var car = GameObject.Find("CarButton")!.GetComponentInChildren<Text>()!;
        refreshers.Add(() => car.text = Stuntway.Game.Content.Cars.CarLineup.Cars[Math.Clamp(state.car, 0, Stuntway.Game.Content.Cars.CarLineup.Count - 1)].name.ToUpperInvariant());
        var undo = GameObject.Find("UndoButton")!.GetComponent<Button>()!;
        var redo = GameObject.Find("RedoButton")!.GetComponent<Button>()!;
        refreshers.Add(() => { undo.interactable = doc.CanUndo; redo.interactable = doc.CanRedo; });
    }

    /// <summary>The checks beside the view: each a button that takes the camera to its place.</summary>
    void BuildRight()
    {
        Bold(Txt(right, "ChecksTitle", "CHECKS", 12, 8, 276, 30, 24f, Gold));
        status = Txt(right, "Status", "", 12, 40, 276, 24, 16f);
        // A holder of its own lets ShowChecks clear the rows without touching the title and the
        // status line.
        checkRows = new GameObject("CheckRows", right);
        WidgetRect.Of(checkRows).Stretch();
    }

    public void ShowChecks()
    {
        if (checkRows == null) return;
        // Goes from the last child to the first, so the indexes still to come stay right whether
        // or not Destroy takes a child out at once.
        for (int i = checkRows.transform.childCount - 1; i >= 0; i--) Destroy(checkRows.transform.GetChild(i).gameObject);
        if (checks.Count == 0)
        {
            Txt(checkRows.transform, "NoChecks", "No problems found.", 12, 72, 276, 26, 17f, Green);
            return;
        }
        // Shows the first 12; the others stay in checks and GoToCheck still accepts their indexes.
        for (int i = 0; i < checks.Count && i < 12; i++)
        {
            var (text, where) = checks[i];
            var b = WidgetFactory.Button(checkRows.transform, "Check " + i, "", new Vector2(0, 0), new Vector2(280, 42), new Vector2(10, 72 + i * 46),
                sprite: Common.button, color: where != null ? Red * 0.8f : Grey);
            b.widgetRect.pivot = new Vector2(0, 0);
            var t = Label(b.transform, "Text", text, 14f, TextAnchor.MiddleLeft, Color.white, new Vector2(0, 0), new Vector2(264, 40), new Vector2(8, 1), pivot: new Vector2(0, 0));
            t.wordWrap = true;
            // The handler needs its own copy, because a for loop has one variable for all its
            // turns and it would hold the final value by the time of a click.
            int k = i;
            b.onClick.AddListener(() => GoToCheck(k));
        }
    }

    /// <summary>Takes the camera to the place of check <paramref name="i"/>.</summary>
    public void GoToCheck(int i)
    {
        // Does nothing for an index out of range or a check without a place.
        if (i < 0 || i >= checks.Count || checks[i].where is not Vector3 p) return;
        cameraRig.Frame(p, 35f);
        Say(checks[i].text);
    }

    void BuildLeft()
    {
        // Rebuilding destroys the focused widget, so its name is kept and the new widget of that
        // name gets the focus below. If the focus was elsewhere, as on the top bar, it is left
        // alone.
        var focusedName = WidgetSystem.For(gameObject.engine).focused?.gameObject.name;
        if (leftBody != null) { leftBody.SetActive(false); Destroy(leftBody); }
        // The old panel's refreshers must go before leftRefreshers is cleared, since that list
        // tells which ones they are. Left in place they would write to destroyed widgets.
        refreshers.RemoveAll(r => leftRefreshers.Contains(r));
        leftRefreshers.Clear();
        leftBody = new GameObject("LeftBody", left);
        WidgetRect.Of(leftBody).Stretch();
        var b = leftBody.transform;
        string[] tabs = { "ROAD", "OBJECTS", "LOOK" };
        for (int i = 0; i < tabs.Length; i++)
        {
            int k = i;
            // Changing the tab goes back to the first pages and ends placing mode.
            Btn(b, tabs[i] + "Tab", tabs[i], state.tab == i ? Blue : Grey, 8 + i * 106, 6, 102, 36, () => { state.tab = k; listPage = fieldPage = 0; placing = false; Refresh(); });
        }
        float y = 50;
        if (state.tab == 0) y = RoadTab(b, y);
        else if (state.tab == 1) y = ObjectsTab(b, y);
        else y = LookTab(b, y);
        if (focusedName != null && FindIn(leftBody.transform, focusedName) is Selectable s)
            Focus(s);
    }

    readonly List<Action> leftRefreshers = new();
    /// <summary>
    /// Registers a refresher that lasts until the left panel is next rebuilt; anything bound to a
    /// widget of that panel must use this and not add to refreshers directly.
    /// </summary>
    void Live(Action a) { leftRefreshers.Add(a); refreshers.Add(a); }

    /// <summary>
    /// Searches depth first, starting with the given transform itself, and returns the first match
    /// that can take the focus.
    /// </summary>
    static Selectable? FindIn(Transform t, string name)
    {
        if (t.gameObject.name == name && t.gameObject.GetComponent<Selectable>() is { } s) return s;
        for (int i = 0; i < t.childCount; i++) if (FindIn(t.GetChild(i), name) is { } f) return f;
        return null;
    }

    float List(Transform b, float y, int count, Func<int, string> line, Func<int, bool> chosen, Action<int> pick)
    {
        // Rounds up, with at least one page: 17 entries make (17 + 7) / 8 = 3 pages.
        int pages = Math.Max(1, (count + ListRows - 1) / ListRows);
        int sel = state.selection.index;
        // PanelKey was taken before this clamp, so if the page changes here the next Refresh
        // builds the panel once more and then settles.
        listPage = Math.Clamp(listPage, 0, pages - 1);
        for (int r = 0; r < ListRows; r++)
        {
            int i = listPage * ListRows + r;
            if (i >= count) break;
            var row = WidgetFactory.Button(b, "Row " + i, "", new Vector2(0, 0), new Vector2(270, Row - 3), new Vector2(8, y + r * Row),
                sprite: Common.panel, color: chosen(i) ? Gold * 0.8f : new Color(0.2f, 0.26f, 0.45f));
            row.widgetRect.pivot = new Vector2(0, 0);
            var t = Label(row.transform, "Text", line(i), 16f, TextAnchor.MiddleLeft, Color.white, new Vector2(0, 0), new Vector2(256, Row - 3), new Vector2(8, 0), pivot: new Vector2(0, 0));
            t.wordWrap = false; t.shrinkToFit = true; t.bold = true;
            int k = i;
            row.onClick.AddListener(() => pick(k));
        }
        Btn(b, "ListUp", "UP", Grey, 284, y, 38, ListRows * Row / 2 - 3, () => { listPage = Math.Max(0, listPage - 1); Refresh(); });
        Btn(b, "ListDown", "DN", Grey, 284, y + ListRows * Row / 2, 38, ListRows * Row / 2 - 3, () => { listPage++; Refresh(); });
        Txt(b, "ListPage", $"{listPage + 1}/{pages}", 284, y + ListRows * Row, 40, 18, 13f);
        _ = sel;
        // Returns the y below the list, where the tab goes on; the list takes its full height even
        // when it has fewer rows.
        return y + ListRows * Row + 8;
    }

    float RoadTab(Transform b, float y)
    {
        int sel = SelectedPiece;
        if (sel >= 0 && (sel < listPage * ListRows || sel >= (listPage + 1) * ListRows) && panelKey.Length > 0) { }
        y = List(b, y, course.pieces.Count, i => EditorFields.Describe(i, course.pieces[i]),
            i => i == sel || (runStart >= 0 && sel >= 0 && i >= Math.Min(runStart, sel) && i <= Math.Max(runStart, sel)),
            i =>
            {
                // The piece selected before a Shift+click becomes the run's start: with 2
                // selected, Shift+click on 5 gives 2 to 5, and a further one on 7 gives 5 to 7. A
                // plain click drops the run.
                if (gameObject.engine.Input.Held(UiActions.ReverseFocus) && sel >= 0) runStart = sel; else runStart = -1;
                Select(Selection.Piece(i), frame: true);
            });
        // The index is cast to PieceKind and back, so PieceKinds must follow the order of the
        // enum.
        Btn(b, "NewPieceKind", "NEW: " + EditorFields.PieceKinds[(int)newPiece], Blue, 8, y, 150, 32, () => { newPiece = (PieceKind)(((int)newPiece + 1) % EditorFields.PieceKinds.Length); Refresh(); }, 16f);
        Btn(b, "AppendButton", "APPEND", Green, 162, y, 78, 32, AppendPiece, 16f);
        Btn(b, "InsertButton", "INSERT", Green, 244, y, 78, 32, InsertPiece, 16f);
        y += 36;
        Btn(b, "DeletePieceButton", "DELETE", Red, 8, y, 100, 32, DeletePiece, 16f);
        Btn(b, "CopyButton", "COPY", Grey, 112, y, 100, 32, CopyPieces, 16f);
        Btn(b, "PasteButton", "PASTE", Grey, 216, y, 106, 32, PastePieces, 16f);
        y += 40;
        // The index is part of the merge key, so changes to the same field of two pieces never
        // share a history step.
        if (sel >= 0 && sel < course.pieces.Count) y = Fields(b, y, EditorFields.ForPiece(sel, course.pieces[sel].kind), "piece" + sel);
        return y;
    }

    float ObjectsTab(Transform b, float y)
    {
        int sel = state.selection.kind == SelectionKind.Object ? state.selection.index : -1;
        y = List(b, y, course.objects.Count, i => EditorFields.Describe(i, course.objects[i]), i => i == sel, i => Select(Selection.Object(i), frame: true));
        Btn(b, "NewObjectKind", "NEW: " + EditorFields.ObjectKinds[newObject].ToUpperInvariant(), Blue, 8, y, 150, 32,
            () => { newObject = (newObject + 1) % EditorFields.ObjectKinds.Length; Refresh(); }, 16f);
        Btn(b, "PlaceButton", placing ? "CLICK ROAD…" : "PLACE", placing ? Orange : Green, 162, y, 160, 32, () => { placing = !placing; Refresh(); }, 16f);
        y += 36;
        Btn(b, "AddObjectButton", "ADD HERE", Green, 8, y, 150, 32, () =>
        {
            // Uses the selected piece, or the one the selected object lies on, and otherwise the
            // first; the object goes halfway along it.
            var p = Math.Clamp(course.pieces.Count > 0 ? (SelectedPieceOrObjectPiece()) : 0, 0, Math.Max(0, course.pieces.Count - 1));
            AddObject(new Placement { piece = p, along = 0.5f });
        }, 16f);
        Btn(b, "DeleteObjectButton", "DELETE", Red, 162, y, 160, 32, DeleteObject, 16f);
        y += 40;
        if (sel >= 0 && sel < course.objects.Count) y = Fields(b, y, EditorFields.ForObject(sel, course.objects[sel], course.pieces.Count), "object" + sel);
        return y;
    }

    int SelectedPieceOrObjectPiece() => state.selection.kind == SelectionKind.Piece ? state.selection.index
        : state.selection.kind == SelectionKind.Object && state.selection.index < course.objects.Count ? course.objects[state.selection.index].at.piece ?? 0 : 0;

    float LookTab(Transform b, float y)
    {
        Txt(b, "NameLabel", "NAME", 8, y, 80, 28, 16f);
        var name = Btn(b, "NameButton", course.name, new Color(0.22f, 0.3f, 0.55f), 88, y, 234, 28, () =>
            AskName("NAME", course.name, typed => Edit(d => d.SetName(typed))), 16f).GetComponentInChildren<Text>()!;
        Live(() => name.text = course.name);
        y += 32;
        // Passed as functions, so a field gets the camera's place when it is used and not when the
        // panel was built. The second is a point ahead of the camera, at least 20 units away.
        var fields = EditorFields.ForLook(() => cameraRig.transform.position,
            () => cameraRig.transform.position + cameraRig.transform.forward * Math.Max(20f, cameraRig.pose.distance));
        return Fields(b, y, fields, "look");
    }

    /// <summary>Rows for fields, a page at a time: a number as its slider with -/+ and its value; a choice as a
    /// button that steps through the options.</summary>
    float Fields(Transform b, float y, List<EditorField> fields, string merge)
    {
        float bottom = WidgetRect.Of(left.gameObject).rect.height;
        // Fits as many rows as the panel has room for, keeping 40 units back for the page buttons,
        // but at least 3. With a panel 658 high and fields starting at 374, (658 - 374 - 40) / 30
        // gives 8.
        int rows = Math.Max(3, (int)((bottom - y - 40) / Row));
        int pages = Math.Max(1, (fields.Count + rows - 1) / rows);
        fieldPage = Math.Clamp(fieldPage, 0, pages - 1);
        for (int r = 0; r < rows; r++)
        {
            int i = fieldPage * rows + r;
            if (i >= fields.Count) break;
            float ry = y + r * Row;
            var f = fields[i];
            // The label goes into the widgets' names, by which BuildLeft finds the focused one
            // again after a rebuild.
            var tag = f.label.Replace(' ', '_');
            Txt(b, "Label " + tag, f.label, 8, ry, 78, Row - 2, 15f);
            switch (f)
            {
                case NumberField n:
                {
                    var slider = WidgetFactory.Slider(b, "Slider " + tag, new Vector2(0, 0), new Vector2(120, 12), new Vector2(122, ry + 9),
                        track: new Color(0.15f, 0.18f, 0.3f), fill: Blue, handle: Color.white);
                    slider.widgetRect.pivot = new Vector2(0, 0);
                    // The range and the value are set before the listener is attached, so building
                    // the row makes no edit.
                    slider.minValue = n.range.min; slider.maxValue = n.range.max;
                    slider.SetValueWithoutNotify(n.get(course));
                    // The value: a press types a number for it.
                    var typeIt = WidgetFactory.Button(b, "Type " + tag, "", new Vector2(0, 0), new Vector2(52, Row - 3), new Vector2(272, ry),
                        sprite: Common.panel, color: new Color(0.12f, 0.16f, 0.3f));
                    typeIt.widgetRect.pivot = Vector2.Zero;
                    typeIt.onClick.AddListener(() => AskNumber(n, merge + " " + f.label));
                    var value = Txt(typeIt.transform, "Value " + tag, "", 0, 0, 48, Row - 3, 15f, Color.white, TextAnchor.MiddleRight);
                    void Set(float v, string? key)
                    {
                        // Rounds to the step first and clamps after, so the result stays in range
                        // even if the limit is not a multiple of the step. With a step of 0.5, 3.3
                        // becomes 3.5.
                        v = n.range.Clamp(MathF.Round(v / n.range.step) * n.range.step);
                        // A slider moves many times within one step; leaving here keeps those
                        // moves from making edits that change nothing.
                        if (MathF.Abs(v - n.get(course)) < 1e-6f) return;
                        Edit(d => n.set(d, v), key);
                    }
                    // While the slider is held its changes share a key and form one undo step. A
                    // change made without holding it gets null and is a step of its own, as with
                    // the - and + buttons.
                    slider.onValueChanged.AddListener(v => Set(v, slider.isPressed ? merge + " " + f.label : null));
                    Btn(b, "Minus " + tag, "-", Grey, 88, ry, 30, Row - 3, () => Set(n.get(course) - n.range.step, null), 18f);
                    Btn(b, "Plus " + tag, "+", Grey, 246, ry, 24, Row - 3, () => Set(n.get(course) + n.range.step, null), 18f);
                    Live(() =>
                    {
                        // A held slider is left alone, or its handle would be pulled back to the
                        // rounded value under the pointer.
                        if (!slider.isPressed) slider.SetValueWithoutNotify(n.get(course));
                        value.text = EditorFields.Show(n.get(course), n.format);
                    });
                    break;
                }
                case ChoiceField c:
                {
                    var btn = Btn(b, "Choice " + tag, "", new Color(0.22f, 0.3f, 0.55f), 88, ry, 234, Row - 3, () =>
                    {
                        // -1 stands for a value that matches none of the options and is shown as
                        // "OWN"; the next press then takes option 0. From the last option the
                        // remainder leads back to 0 as well.
                        int next = (Math.Max(-1, c.get(course)) + 1) % c.options.Length;
                        Edit(d => c.set(d, next));
                    }, 16f);
                    var t = btn.GetComponentInChildren<Text>()!;
                    Live(() => { int k = c.get(course); t.text = k >= 0 && k < c.options.Length ? c.options[k] : "OWN"; });
                    break;
                }
                case ActionField a:
                    Btn(b, "Action " + tag, a.label, Blue, 88, ry, 234, Row - 3, a.run, 16f);
                    break;
            }
        }
        // Both buttons just change fieldPage, which is part of PanelKey, so the Refresh they call
        // rebuilds the panel with the new page.
        if (pages > 1)
        {
            float py = y + rows * Row + 2;
            Btn(b, "FieldsUp", "MORE UP", Grey, 8, py, 150, 30, () => { fieldPage = Math.Max(0, fieldPage - 1); Refresh(); }, 15f);
            Btn(b, "FieldsDown", "MORE DOWN", Grey, 172, py, 150, 30, () => { fieldPage++; Refresh(); }, 15f);
            Txt(b, "FieldsPage", $"{fieldPage + 1}/{pages}", 140, py + 32, 50, 16, 12f, Pale, TextAnchor.MiddleCenter);
        }
        return y + rows * Row;
    }

    // ---- Choosing a course to start from ----

    /// <summary>The courses to start from: every shipped course, then the player's saved ones.</summary>
    public void OpenPicker()
    {
        // The id is null for a shipped course and the store's id for a saved one; it sets the
        // button's colour and what storedAs becomes.
        var all = new List<(string label, Func<CourseData?> load, string? id)>();
        foreach (int mode in new[] { 0, 1 })
            foreach (int level in CourseLibrary.Levels(mode))
            {
                int m = mode, l = level;
                var c = CourseLibrary.Get(m, l)!;
                all.Add(($"{(m == 0 ? "RACING" : "DODUZORO")} {l}: {c.name}", () => CourseLibrary.Get(m, l), null));
            }
        foreach (var stored in Store.List()) all.Add(("MY: " + stored.Title, () => stored.course, stored.id));
        var (_, card, body) = OpenDialog("CoursePicker", "START FROM", "", 800, 640);
        body.text = "";
        // Shows at most 22 courses in two columns, filled row by row: number 5 is in the right
        // column at 112 + 2 * 40 = 192. Saved courses come last, so they are the ones left out of
        // a long list.
        for (int i = 0; i < all.Count && i < 22; i++)
        {
            var (label, load, id) = all[i];
            float x = i % 2 == 0 ? -195 : 195, y = 112 + (i / 2) * 40;
            var b = IconButton(card, "Pick " + i, label, null, id != null ? Orange : Blue, new Vector2(0.5f, 0f), new Vector2(380, 36), new Vector2(x, y), pivot: new Vector2(0.5f, 0f), fontSize: 16f);
            b.onClick.AddListener(() =>
            {
                Menus_Click();
                var c = load();
                // If the course cannot be loaded the picker stays open for another choice.
                if (c == null) return;
                CloseDialog();
                EditorScene.Open(gameObject.engine, c);
                // A saved course is edited in place; a shipped one becomes a new course of the player's.
                state.storedAs = id;
            });
        }
        var close = IconButton(card, "PickerClose", "CANCEL", null, Grey, new Vector2(0.5f, 1f), new Vector2(220, 54), new Vector2(0, -20), pivot: new Vector2(0.5f, 1f), fontSize: 22f);
        close.onClick.AddListener(() => { Menus_Click(); CloseDialog(); });
        Focus(close);
    }
}
