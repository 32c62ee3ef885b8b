/*
 * Plays the editor through HeadlessHost, with named buttons, keys and touches, and then compares
 * three things: the course in the document, the course the view has drawn and the saved camera or
 * selection state. OpenEditor starts nearly every test at the main menu and ends in an editor with
 * one straight of 400 m and a start, a finish and a fall zone. Input takes effect as frames pass,
 * so the order of action, frame and check matters. Proofs run a small shell script in place of the
 * real check, and the store test swaps in its own folder.
 */
using System.Numerics;
using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Editor;
using Stuntway.Game.Editor.Ui;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Tests.Frontend;

namespace Stuntway.Tests.Editor.Ui;

/// <summary>The course editor scene driven as a player drives it: by its buttons, its keys and the pointer on the view.</summary>
[Collection("engine")]
public sealed class EditorSceneTests : IDisposable
{
    /// <summary>
    /// Made anew for each test and disposed after it, so menu and engine state does not pass from
    /// one test to the next.
    /// </summary>
    readonly MenuFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>From the main menu by the CREATE button into the editor, with the empty course built.</summary>
    static CourseEditor OpenEditor(HeadlessHost host)
    {
        MenuFixture.Returning(100);
        MenuFixture.Open(host);
        Assert.True(host.ClickButton("CreateButton"));
        host.Frame();
        Assert.Equal(EditorScene.BuildIndex, host.Engine.Scenes.activeSceneIndex);
        // Throws when the scene holds no editor, so a test stops here and not later at a null
        // reference.
        return host.Engine.FindObjectOfType<CourseEditor>() ?? throw new InvalidOperationException("no editor");
    }

    /// <summary>
    /// Turns a world point into the canvas position a finger would touch. The viewport runs from 0
    /// to 1 with Y upwards and the canvas has Y downwards, hence 1 - Y: a viewport point of (0.25,
    /// 0.75) on an 800 by 600 canvas becomes (200, 150).
    /// </summary>
    static Vector2 CanvasPoint(HeadlessHost host, CourseEditor e, Vector3 world)
    {
        var w = WidgetSystem.For(host.Engine);
        var v = e.cameraRig.cam.WorldToViewportPoint(world);
        // A point behind the camera can still project to a plausible X and Y, so its depth has to
        // be checked before those are used.
        Assert.True(v.Z > 0, "the point is in front of the camera");
        return new Vector2(v.X * w.canvasWidth, (1f - v.Y) * w.canvasHeight);
    }

    /// <summary>
    /// Queues two sets of touches and runs two frames, one for the press and one for the release.
    /// Both are at the same position, so the gesture is a tap and not a drag.
    /// </summary>
    static void Tap(HeadlessHost host, Vector2 at)
    {
        host.Input.QueueTouches(
            new[] { new Touch { fingerId = 0, position = at, phase = TouchPhase.Began } },
            new[] { new Touch { fingerId = 0, position = at, phase = TouchPhase.Ended } });
        host.Frame();
        host.Frame();
    }

    /// <summary>
    /// Control must stay down while the key is tapped and be released afterwards, or later keys
    /// would also be read as shortcuts.
    /// </summary>
    static void CtrlKey(HeadlessHost host, Key k)
    {
        host.Input.Hold(Key.LeftControl);
        host.TapKey(k);
        host.Input.Release(Key.LeftControl);
        host.Frame();
    }

    [Fact]
    public void Create_opens_the_editor_on_the_empty_course_drawn_by_the_course_builder()
    {
        using var host = MenuFixture.Host();
        var e = OpenEditor(host);
        var shown = e.view.shown!;
        Assert.Single(shown.pieces);
        // The order counts: other tests pick the start as Row 0 and the finish as Row 1 or
        // Object(1).
        Assert.Equal(new[] { "start", "finish", "fall" }, shown.objects.Select(o => o.kind));
        Assert.NotNull(e.view.courseRoot);
        Assert.Contains(e.view.courseRoot!.GetComponentsInChildren<CourseGeometry>(), g => g != null);
        Assert.Empty(e.checks);
        Assert.True(host.IsVisible("AppendButton"));
    }

    [Fact]
    public void Append_undo_and_redo_by_the_buttons_and_by_ctrl_keys_change_the_drawn_road()
    {
        using var host = MenuFixture.Host();
        var e = OpenEditor(host);
        var end0 = e.view.path!.EndPosition;
        // The count of builds is kept to show that the append redrew the road, not only that the
        // course data changed.
        int builds = e.view.builds;

        Assert.True(host.ClickButton("AppendButton"));  // a curve (the first kind offered)
        Assert.Equal(2, e.view.shown!.pieces.Count);
        Assert.Equal(PieceKind.Curve, e.view.shown.pieces[1].kind);
        var end1 = e.view.path!.EndPosition;
        Assert.True(Vector3.Distance(end0, end1) > 10f, "the curve lengthens the drawn road");
        Assert.True(e.view.builds > builds);
        // An appended piece becomes the selection, which the test of driving from the selected
        // piece relies on.
        Assert.Equal(Selection.Piece(1), e.state.selection);

        Assert.True(host.ClickButton("UndoButton"));
        Assert.Single(e.view.shown!.pieces);
        // Exact equality is meant here: the same pieces give the same path, so undo must not leave
        // even a rounding difference.
        Assert.Equal(end0, e.view.path!.EndPosition);

        // Redoes by key what a button undid, and further down a button redoes what a key undid, so
        // both routes must work on one history.
        CtrlKey(host, Key.Y);
        Assert.Equal(2, e.view.shown!.pieces.Count);
        Assert.Equal(end1, e.view.path!.EndPosition);

        CtrlKey(host, Key.Z);
        Assert.Single(e.view.shown!.pieces);
        Assert.True(host.ClickButton("RedoButton"));
        Assert.Equal(2, e.view.shown!.pieces.Count);

        // A field changed by its + button redraws the curve: a sharper turn ends elsewhere.
        Assert.True(host.ClickButton("Row 1"));
        Assert.True(host.ClickButton("Plus ANGLE"));
        Assert.Equal(50f, e.view.shown!.pieces[1].angle);
        Assert.NotEqual(end1, e.view.path!.EndPosition);
        // Ctrl+C / Ctrl+V copy the selected piece after itself.
        CtrlKey(host, Key.C);
        CtrlKey(host, Key.V);
        Assert.Equal(3, e.view.shown!.pieces.Count);
        // The where text is blanked on both sides, so that the copy is compared by its other
        // fields.
        Assert.Equal(e.view.shown.pieces[1] with { where = "" }, e.view.shown.pieces[2] with { where = "" });
    }

    /// <summary>
    /// The rows lie on opposite sides of the middle line and at different distances along the road,
    /// so a mirrored or reversed axis cannot pass both.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 2f)]
    [InlineData(0.7f, -3.5f)]
    public void A_click_on_the_road_in_placing_mode_puts_the_object_where_the_camera_ray_meets_it(float along, float side)
    {
        using var host = MenuFixture.Host();
        var e = OpenEditor(host);
        Assert.True(host.ClickButton("OBJECTSTab"));
        Assert.True(host.ClickButton("PlaceButton"));
        Assert.True(e.placing);
        // Look at the spot from above, so it is in the open view.
        var spot = e.view.path!.Sample(0, along).At(side);
        // Centres the camera on the spot, so the tap lands on the view and not on a panel at its
        // edge.
        e.cameraRig.Frame(spot, 40f);
        host.Frame();
        // The count before the tap is also the index the new object will get: with 3 objects the
        // new one is number 3, which the selection check below uses.
        int before = e.course.objects.Count;
        Tap(host, CanvasPoint(host, e, spot));
        Assert.Equal(before + 1, e.course.objects.Count);
        var placed = e.course.objects[^1];
        Assert.Equal("nos", placed.kind);
        Assert.Equal(0, placed.at.piece);
        // The tolerance of 0.01 is a share of the piece, 4 m on a 400 m straight, while the one
        // for side is half a metre.
        Assert.Equal(along, placed.at.along, 0.01f);
        Assert.Equal(side, placed.at.side, 0.5f);
        Assert.Equal(Selection.Object(before), e.state.selection);
        // Placing ends after one object, so the button has to be clicked again for the second.
        Assert.False(e.placing);
        // A click beside the road places the next one in the world, where the ray meets the level of the start.
        Assert.True(host.ClickButton("PlaceButton"));
        var f = e.view.path!.Sample(0, along);
        // Goes 14 m to the same side as the first tap: a side of 2 gives +14 and a side of -3.5
        // gives -14.
        var off = f.position + f.right * (MathF.Sign(side) * 14f);
        Tap(host, CanvasPoint(host, e, off));
        Assert.Equal(before + 2, e.course.objects.Count);
        var world = e.course.objects[^1].at;
        // An object placed in the world has no piece and carries a position of its own in its
        // place.
        Assert.Null(world.piece);
        Assert.True(Vector3.Distance(off, world.position!.Value) < 1.5f, $"placed at {world.position}, aimed at {off}");
    }

    [Fact]
    public void A_check_in_the_list_takes_the_camera_to_its_place()
    {
        using var host = MenuFixture.Host();
        var e = OpenEditor(host);
        Assert.True(host.ClickButton("OBJECTSTab"));
        Assert.True(host.ClickButton("Row 1"));             // the finish
        Assert.Equal(Selection.Object(1), e.state.selection);
        Assert.True(host.ClickButton("DeleteObjectButton"));
        host.Frame();
        Assert.NotEmpty(e.checks);
        // Not each check has a place, so the first one that does is taken; its index is also the
        // number in the name of its button.
        int k = e.checks.FindIndex(c => c.where != null);
        Assert.True(k >= 0, "a missing finish is placed at the end of the road: " + string.Join("; ", e.checks.Select(c => c.text)));
        var where = e.checks[k].where!.Value;
        // The camera must start more than 50 m away, or the equality after the click could hold
        // without any movement.
        Assert.True(Vector3.Distance(e.cameraRig.pose.target, where) > 50f);
        Assert.True(host.ClickButton("Check " + k));
        Assert.Equal(where, e.cameraRig.pose.target);
        // The target alone could be right with the camera far off, so its own distance from the
        // place is limited as well.
        Assert.True(Vector3.Distance(e.cameraRig.transform.position, where) < 60f);
    }

    [Fact]
    public void Drive_now_plays_the_course_from_the_selected_piece_and_escape_comes_back_with_camera_and_selection_kept()
    {
        using var host = MenuFixture.Host();
        var e = OpenEditor(host);
        Assert.True(host.ClickButton("AppendButton"));        // piece 1, a curve, selected
        Assert.True(host.ClickButton("CameraButton"));        // top-down
        // Particular values are set by hand, so a camera rebuilt with default values would not
        // match after the drive.
        e.cameraRig.pose.yaw = 77f;
        e.cameraRig.pose.distance = 123f;
        // Takes a copy, because comparing with the rig's own pose object later would also accept
        // changes made to it in the meantime.
        var pose = e.cameraRig.pose with { };
        // The expected start lies 5% along piece 1, the piece that AppendButton selected.
        var from = e.view.path!.Sample(1, 0.05f).position;
        float limit = e.course.timeLimit;

        Assert.True(host.ClickButton("DriveButton"));
        host.Frame();
        Assert.Equal(GameplayScene.BuildIndex, host.Engine.Scenes.activeSceneIndex);
        var h = Stuntway.Game.Gameplay.GamePlayScript_Handler.gph!;
        Assert.NotNull(CourseLibrary.Playing);
        // The drive gets the course's own time limit, read before the editor scene was left.
        Assert.Equal(limit, h.totalTime);
        var start = h.currentArchitecture!.spawnPoint!.transform.position;
        // The start point stands a little above the road, on the selected piece.
        Assert.True(Vector2.Distance(new(from.X, from.Z), new(start.X, start.Z)) < 0.5f && MathF.Abs(start.Y - from.Y) < 1.5f,
            $"the car starts on the selected piece: {start} vs {from}");

        host.AdvanceGame(1.0);
        host.PressBack();
        host.Frame();
        Assert.Equal(EditorScene.BuildIndex, host.Engine.Scenes.activeSceneIndex);
        // The course must be released on return, or the library would go on answering with it for
        // the campaign level.
        Assert.Null(CourseLibrary.Playing);
        var back = host.Engine.FindObjectOfType<CourseEditor>()!;
        // The editor is a new object after the return, so the selection, pose and history below
        // must have been kept outside the old one.
        Assert.NotSame(e, back);
        Assert.Equal(Selection.Piece(1), back.state.selection);
        Assert.Equal(pose, back.cameraRig.pose);
        Assert.Equal(EditorCameraMode.TopDown, back.cameraRig.pose.mode);
        Assert.Equal(2, back.view.shown!.pieces.Count);
        Assert.True(back.doc.CanUndo, "the history came back with the course");
        // Leaving a drive must hand back a clock at normal speed, whatever the time scale was when
        // Escape was pressed.
        Assert.Equal(1f, host.Engine.Clock.timeScale);
    }

    /// <summary>A stand-in for the game's course check: a shell script printing the check's lines.</summary>
    static System.Diagnostics.ProcessStartInfo Check(string script)
    {
        // The script is added as one argument, so its spaces and semicolons reach bash without
        // further quoting. The tests that use it need bash on the machine.
        var p = new System.Diagnostics.ProcessStartInfo("bash");
        p.ArgumentList.Add("-c");
        p.ArgumentList.Add(script);
        return p;
    }

    /// <summary>Frames until <paramref name="done"/> holds, in wall-clock time (the check runs as a real process).</summary>
    static void FramesUntil(HeadlessHost host, Func<bool> done, int seconds = 10)
    {
        // Sleeps 15 ms between frames so that the other process gets time to write. The condition
        // is tested once more after the loop, so it may also come true in the very last frame.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < seconds) { Thread.Sleep(15); host.Frame(); }
        Assert.True(done(), "timed out");
    }

    /// <summary>
    /// Looks through the engine's objects by name; First throws if the dialog was never built.
    /// </summary>
    static Text Body(HeadlessHost host) => host.Engine.Objects.First(o => o.name == "ProveDialog").GetComponentsInChildren<Text>().First(t => t.gameObject.name == "Body");

    [Fact]
    public void Prove_shows_the_progress_and_cancel_ends_it_not_proven()
    {
        using var host = MenuFixture.Host();
        var e = OpenEditor(host);
        // The command is replaced before the button starts the proof. After 0.5 the script sleeps
        // for 30 s, longer than the 10 s FramesUntil allows, so the proof cannot end by itself and
        // only the cancel can stop it.
        e.state.proofCommand = () => Check("echo progress 0.25; sleep 0.2; echo progress 0.5; sleep 30");
        Assert.True(host.ClickButton("ProveButton"));
        Assert.True(host.IsVisible("ProveDialog"));
        var fill = host.Engine.Objects.First(o => o.name == "ProveFill").GetComponent<WidgetRect>()!;
        FramesUntil(host, () => e.proof!.Progress >= 0.5);
        // One more frame lets the dialog draw the progress that the proof has just reported.
        host.Frame();
        // The bar is filled by moving its right anchor, so progress 0.5 is an anchor of 0.5.
        Assert.Equal(0.5f, fill.anchorMax.X, 0.001f);
        Assert.Contains("50%", Body(host).text);
        Assert.False(host.IsVisible("ProveAcceptButton"));

        Assert.True(host.ClickButton("ProveCancelButton"));
        Assert.Equal(Stuntway.Game.Editor.ProofState.Cancelled, e.proof!.State);
        Assert.StartsWith("NOT PROVEN", Body(host).text);
        Assert.False(host.IsVisible("ProveAcceptButton"));
        Assert.True(host.ClickButton("ProveCloseButton"));
        Assert.False(host.IsVisible("ProveDialog"));
        // A cancelled proof leaves the course's reference time at 0, as in a course never
        // measured.
        Assert.Equal(0f, e.course.referenceTime);
    }

    [Fact]
    public void A_proven_course_shows_its_reference_time_and_limit_and_accept_writes_them_as_one_undo_step()
    {
        using var host = MenuFixture.Host();
        var e = OpenEditor(host);
        // Kept so that the undo can be checked against the limit from before the proof.
        float limit = e.course.timeLimit;
        // Prints a complete successful check and exits with 0 at once. The figures are exact in
        // binary (42.25 and 65), so they can be compared without a tolerance.
        e.state.proofCommand = () => Check("echo progress 0.5; echo progress 1; echo reference 42.25; echo limit 65; exit 0");
        // F6 starts the proof as ProveButton does in the test above.
        host.TapKey(Key.F6);
        FramesUntil(host, () => e.proof!.Done);
        host.Frame();
        Assert.Equal(Stuntway.Game.Editor.ProofState.Proven, e.proof!.State);
        Assert.Contains("reference time 42.25 s, suggested limit 65 s", Body(host).text);
        Assert.True(host.IsVisible("ProveAcceptButton"));
        host.Frame();
        host.TapKey(Key.Enter);                               // the focus is on ACCEPT
        Assert.False(host.IsVisible("ProveDialog"));
        Assert.Equal(42.25f, e.course.referenceTime);
        Assert.Equal(65f, e.course.timeLimit);
        // A single undo restores both the time limit and the reference time, so accepting must
        // write the pair as one step.
        Assert.True(host.ClickButton("UndoButton"));
        Assert.Equal(limit, e.course.timeLimit);
        Assert.Equal(0f, e.course.referenceTime);
    }

    /// <summary>
    /// Gives the rectangle a widget takes up on the canvas. The layout is refreshed first, since a
    /// panel that has just opened may not be laid out yet, and only an object active in the
    /// hierarchy is taken.
    /// </summary>
    static Rect Shown(HeadlessHost host, string name)
    {
        var ws = WidgetSystem.For(host.Engine);
        ws.Refresh();
        var wr = host.Engine.Objects.First(o => o.name == name && o.activeInHierarchy).GetComponent<WidgetRect>()!;
        Assert.True(ws.IsShown(wr, out var r));
        return r;
    }

    [Fact]
    public void A_drag_of_the_selected_object_moves_it_along_the_road_and_a_slider_drag_is_one_undo_step()
    {
        using var host = MenuFixture.Host();
        var e = OpenEditor(host);
        Assert.True(host.ClickButton("OBJECTSTab"));
        Assert.True(host.ClickButton("Row 0"));              // the start, at 4% of the straight
        var path = e.view.path!;
        var from = path.Sample(0, 0.04f).position;
        // On the 400 m straight the drag goes from 16 m to 48 m along the road, and 3 m to the
        // side.
        var to = path.Sample(0, 0.12f).At(3f);
        // Aims at the middle between both ends, so that the start and the end of the drag are both
        // in view.
        e.cameraRig.Frame((from + to) / 2, 45f);
        host.Frame();
        int steps = e.doc.UndoSteps;
        host.DragTouch(CanvasPoint(host, e, from), CanvasPoint(host, e, to), frames: 12);
        var start = e.course.objects[0].at;
        Assert.Equal(0, start.piece);
        Assert.Equal(0.12f, start.along, 0.01f);
        Assert.Equal(3f, start.side, 0.5f);
        // The drag lasts 12 frames but may add just one step; one step per frame would make the
        // player undo it bit by bit.
        Assert.Equal(steps + 1, e.doc.UndoSteps);
        Assert.True(host.ClickButton("UndoButton"));
        Assert.Equal(0.04f, e.course.objects[0].at.along, 0.001f);

        // The straight's length by its slider: a drag across it is one step of the history.
        Assert.True(host.ClickButton("ROADTab"));
        Assert.True(host.ClickButton("Row 0"));
        steps = e.doc.UndoSteps;
        var track = Shown(host, "Slider LENGTH");
        // Starts 2 units inside the left edge and ends at half the track. The loader allows
        // lengths from 1 to 2000, whose middle is about 1000, and the range below leaves 100 to
        // either side.
        host.DragTouch(new Vector2(track.x + 2, track.center.Y), new Vector2(track.x + track.width * 0.5f, track.center.Y), frames: 8);
        float length = e.course.pieces[0].length;
        Assert.InRange(length, 900f, 1100f);
        // The drawn road must have followed the slider to its last value, not stopped at one from
        // the middle of the drag.
        Assert.Equal(length, e.view.shown!.pieces[0].length);
        Assert.Equal(steps + 1, e.doc.UndoSteps);
    }

    [Fact]
    public void In_a_drive_a_fall_revives_without_a_video_and_the_nitrous_offer_is_declined()
    {
        using var host = MenuFixture.Host();
        OpenEditor(host);
        // F5 starts the drive as DriveButton does.
        host.TapKey(Key.F5);
        host.Frame();
        var h = Stuntway.Game.Gameplay.GamePlayScript_Handler.gph!;
        host.AdvanceGame(1.0);
        h.offers.OpenRevive();                             // what a fall zone does
        host.Frame();
        // The revive is granted within a frame and counted as paid, although no video was shown.
        Assert.Equal(1, h.revivesPaid);
        Assert.False(h.WatchVideoDialogue_Revive!.activeSelf);
        // Opens the nitrous offer by hand. The next frame must close it again and count it as
        // declined.
        h.WatchVideoDialogue_Nos!.SetActive(true);
        host.Frame();
        Assert.False(h.WatchVideoDialogue_Nos.activeSelf);
        Assert.Equal(1, h.nitrousDeclined);
        // The ad requests are checked too, since a closed dialog alone would not show that no
        // video was asked for.
        Assert.DoesNotContain(host.AdRequests, r => r.Kind == Stuntway.Platform.Ads.AdRequestKind.RewardedVideo);
    }

    /// <summary>
    /// Works for capital letters, digits and spaces only. Letters and digits are found by their
    /// distance from Key.A and Key.Num0, which needs those keys to be numbered in order: 'L' is
    /// Key.A + 11.
    /// </summary>
    static void Type(HeadlessHost host, string text)
    {
        foreach (var ch in text) host.TapKey(ch == ' ' ? Key.Space : ch is >= '0' and <= '9' ? Key.Num0 + (ch - '0') : Key.A + (ch - 'A'));
    }

    [Fact]
    public void Save_rename_duplicate_and_delete_after_a_confirmation_go_through_the_store()
    {
        using var host = MenuFixture.Host();
        // The random part of the name keeps runs apart, and the finally block removes the folder
        // even when a check fails.
        var folder = Path.Combine(Path.GetTempPath(), "stuntway-editor-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            var e = OpenEditor(host);
            var store = new CourseStore(folder);
            // Swapped in before the first save, so the editor and the test look at the same
            // folder.
            e.state.store = store;
            Assert.True(host.ClickButton("SaveButton"));
            var saved = Assert.Single(store.List());
            Assert.Equal(saved.id, e.state.storedAs);
            Assert.False(e.doc.Dirty);

            Assert.True(host.ClickButton("FileButton"));
            Assert.True(host.ClickButton("FileRenameButton"));
            // Clears the name already in the box; there must be at least as many presses as it has
            // characters, or the rest would stay in front of the new name.
            for (int i = 0; i < 12; i++) host.TapKey(Key.Backspace);
            Type(host, "LOOP 2");
            host.TapKey(Key.Enter);
            Assert.False(host.IsVisible("NameDialog"));
            Assert.Equal("LOOP 2", e.course.name);
            // Renaming changes the stored course as well as the open one, without another click on
            // Save.
            Assert.Equal("LOOP 2", Assert.Single(store.List()).name);

            Assert.True(host.ClickButton("FileButton"));
            Assert.True(host.ClickButton("FileDuplicateButton"));
            host.Frame();
            // Duplicating leads to an editor that holds the copy, so it is looked up afresh before
            // its state is read.
            var copy = host.Engine.FindObjectOfType<CourseEditor>()!;
            Assert.Equal(2, store.List().Count);
            Assert.NotEqual(saved.id, copy.state.storedAs);
            Assert.Equal("LOOP 2 copy", copy.course.name);

            Assert.True(host.ClickButton("FileButton"));
            Assert.True(host.ClickButton("FileDeleteButton"));
            // The answer No must leave both courses in the store.
            Assert.True(host.ClickButton("DeleteNoButton"));
            Assert.Equal(2, store.List().Count);
            Assert.True(host.ClickButton("FileButton"));
            Assert.True(host.ClickButton("FileDeleteButton"));
            Assert.True(host.ClickButton("DeleteYesButton"));
            Assert.Equal(saved.id, Assert.Single(store.List()).id);
            // The open course stays in the editor after the delete, but no longer belongs to a
            // stored entry.
            Assert.Null(copy.state.storedAs);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_number_typed_for_a_field_redraws_the_road_as_it_is_typed_and_enter_keeps_it_escape_takes_it_back(bool keep)
    {
        using var host = MenuFixture.Host();
        var e = OpenEditor(host);
        int steps = e.doc.UndoSteps;
        Assert.True(host.ClickButton("Type LENGTH"));
        host.TapKey(Key.Num1);
        // The first digit replaces the old 400 and is not added to it, so the typed length goes
        // through 1 and 15 to 150.
        Assert.Equal(1f, e.view.shown!.pieces[0].length);
        host.TapKey(Key.Num5);
        host.TapKey(Key.Num0);
        Assert.Equal(150f, e.view.shown!.pieces[0].length);
        // The path has to be rebuilt along with the drawn course, since clicks and drags are
        // placed by it.
        Assert.Equal(150f, e.view.path!.LengthOf(0));
        host.TapKey(keep ? Key.Enter : Key.Escape);
        Assert.False(host.IsVisible("NumberDialog"));
        Assert.Equal(keep ? 150f : 400f, e.course.pieces[0].length);
        Assert.Equal(e.course.pieces[0].length, e.view.shown!.pieces[0].length);
        // Redrawing while typing adds nothing to the history: Enter adds one step for the whole
        // number and Escape adds none.
        Assert.Equal(keep ? steps + 1 : steps, e.doc.UndoSteps);
    }

    [Fact]
    public void Leaving_with_changes_not_saved_asks_first()
    {
        using var host = MenuFixture.Host();
        OpenEditor(host);
        host.PressBack();                                  // nothing changed: straight to the menu
        host.Frame();
        Assert.Equal(MenuScene.BuildIndex, host.Engine.Scenes.activeSceneIndex);
        host.AdvanceGame(0.6);                             // the menu's loading cover

        Assert.True(host.ClickButton("CreateButton"));
        host.Frame();
        // Appending a piece gives the course a change that has not been saved, so the next step
        // back must ask.
        Assert.True(host.ClickButton("AppendButton"));
        host.PressBack();
        Assert.True(host.IsVisible("LeaveDialog"));
        Assert.True(host.ClickButton("LeaveStayButton"));
        Assert.False(host.IsVisible("LeaveDialog"));
        Assert.Equal(EditorScene.BuildIndex, host.Engine.Scenes.activeSceneIndex);
        host.PressBack();
        // Asked a second time after staying, the dialog must appear again, and this answer drops
        // the change and goes to the menu.
        Assert.True(host.ClickButton("LeaveGoButton"));
        host.Frame();
        Assert.Equal(MenuScene.BuildIndex, host.Engine.Scenes.activeSceneIndex);
    }
}
