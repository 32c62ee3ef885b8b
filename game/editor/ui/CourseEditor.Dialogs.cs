/*
 * Runs the editor's dialogs through one shared slot: the open dialog, its per-frame hook and its
 * close hook. OpenDialog empties the slot and fills it again, so an opening method sets its hooks
 * after that call. While a dialog is open, Update hands it the frame and skips the editor's own
 * shortcuts and pointer, and Escape goes to CloseDialog. What the user decides flows back through
 * Edit, the course store and state.storedAs, which holds the id of the store entry being edited or
 * null for a course not saved.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Stuntway.Game.Content;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using static Stuntway.Game.Content.MenuKit;

namespace Stuntway.Game.Editor.Ui;

/// <summary>The editor's dialogs: the proof with its progress bar, the course file (save as, rename, duplicate,
/// delete with a confirmation) and the name typed from the keyboard.</summary>
public sealed partial class CourseEditor
{
    /// <summary>
    /// Non-null exactly while a dialog is open; Update and the camera's keysTaken both test it to
    /// decide who gets the keys.
    /// </summary>
    GameObject? dialog;
    /// <summary>
    /// Called by Update once a frame, and once by the opening method so that the texts are filled
    /// before the first frame. It stays null for dialogs made of buttons alone.
    /// </summary>
    Action? dialogFrame;
    /// <summary>
    /// Runs once however the dialog goes away: by a button, by Escape or by another dialog taking
    /// its place.
    /// </summary>
    Action? dialogClosed;

    /// <summary>The player's saved courses (the data folder's, or the one a test hands the editor's state).</summary>
    public CourseStore Store => state.store ??= CourseStore.ForDataFolder();

    (GameObject dialog, Transform card, Text body) OpenDialog(string name, string title, string body, float width = 720, float height = 440)
    {
        // This runs the previous dialog's close hook and clears both hooks, so hooks set before
        // OpenDialog would be lost.
        CloseDialog();
        var d = Dialog(canvas.transform, name, title, body, width: width, height: height);
        d.dialog.SetActive(true);
        dialog = d.dialog;
        return d;
    }

    /// <summary>Closes the dialog in front (a running proof is cancelled); false when none was open.</summary>
    public bool CloseDialog()
    {
        if (dialog == null) return false;
        // The hook runs while it is still set and the dialog still counts as open, so it must not
        // call CloseDialog itself: that would call the hook again without end.
        dialogClosed?.Invoke();
        dialogClosed = null;
        dialogFrame = null;
        // Hiding it first takes it off the screen without relying on when Destroy removes it.
        dialog.SetActive(false);
        Destroy(dialog);
        dialog = null;
        return true;
    }

    /// <summary>
    /// Canvas y grows downward, so the anchor (0.5, 1) is the middle of the card's bottom edge: x
    /// counts from the centre and a negative y lifts the button. In the file dialog the row at -110
    /// therefore stands above the row at -40.
    /// </summary>
    Button DialogButton(Transform card, string name, string label, Color color, float x, float y, float w, Action click)
    {
        var b = IconButton(card, name, label, null, color, new Vector2(0.5f, 1f), new Vector2(w, 58), new Vector2(x, y), pivot: new Vector2(0.5f, 1f), fontSize: 22f);
        b.onClick.AddListener(() => { Menus_Click(); click(); });
        return b;
    }

    // ---- The proof ----

    /// <summary>The proof running or last run from the editor.</summary>
    public CourseProof? proof;

    /// <summary>Runs the autopilot over the course in a child process, with a progress bar and a cancel; a proven
    /// course shows its reference time and suggested limit, which ACCEPT writes into the course.</summary>
    public void Prove()
    {
        // Closes a history step still open from a drag, so that the proof starts from a finished
        // edit.
        EndGroup();
        proof?.Dispose();
        proof = CourseProof.Start(doc.Course, state.proofCommand?.Invoke());
        // The buttons and hooks below hold on to this proof, not to the field, which the next
        // Prove replaces.
        var running = proof;
        Log.Info($"Proof of the course \"{course.name}\" started");
        var (_, card, body) = OpenDialog("ProveDialog", "PROVE", "starting the drive", 760, 440);
        var track = Panel(card, "ProveTrack", new Color(0.05f, 0.07f, 0.15f), new Vector2(0.5f, 0.5f), new Vector2(600, 26), new Vector2(0, 44), pivot: new Vector2(0.5f, 0.5f));
        // With a zero sizeDelta the anchors alone set the bar's size, so anchorMax.X is the filled
        // share of the track: progress 0.25 fills 150 of its 600 units.
        var fill = Panel(track.transform, "ProveFill", Green, new Vector2(0, 0), new Vector2(0, 0));
        fill.widgetRect.anchorMin = Vector2.Zero;
        fill.widgetRect.anchorMax = new Vector2(0, 1);
        fill.widgetRect.sizeDelta = Vector2.Zero;
        fill.widgetRect.pivot = Vector2.Zero;
        body.widgetRect.anchoredPosition = new Vector2(0, -30);
        // CANCEL leaves the dialog open; the frame hook sees the proof end, shows the outcome and
        // swaps the buttons.
        var cancel = DialogButton(card, "ProveCancelButton", "CANCEL", Red, 0, -30, 240, () => { running.Cancel(); });
        var accept = DialogButton(card, "ProveAcceptButton", "ACCEPT", Green, -140, -30, 240, () =>
        {
            // ApplyTo writes to the document without passing through Edit, so the Refresh below
            // has to be called by hand.
            if (running.ApplyTo(doc)) Say(ProvenLine(running));
            CloseDialog();
            Refresh();
        });
        var close = DialogButton(card, "ProveCloseButton", "CLOSE", Grey, 140, -30, 240, () => CloseDialog());
        accept.gameObject.SetActive(false);
        close.gameObject.SetActive(false);
        Focus(cancel);
        // Lets the end be handled once; otherwise the log line and the focus change would repeat
        // each frame while the result is shown.
        bool ended = false;
        dialogFrame = () =>
        {
            fill.widgetRect.anchorMax = new Vector2((float)Math.Clamp(running.Progress, 0, 1), 1);
            body.text = running.State switch
            {
                ProofState.Running => $"The autopilot drives the course: {running.Progress * 100:0}%",
                ProofState.Proven => "PROVEN\n" + ProvenLine(running),
                ProofState.Cancelled => "NOT PROVEN: the proof was cancelled",
                _ => "NOT PROVEN: " + running.Status,
            };
            if (running.Done && !ended)
            {
                ended = true;
                Log.Info($"Course proof ended: {running.State}: {running.Status}");
                cancel.gameObject.SetActive(false);
                close.gameObject.SetActive(true);
                bool proven = running.State == ProofState.Proven;
                accept.gameObject.SetActive(proven);
                Focus(proven ? accept : close);
            }
        };
        // Closing the dialog in any way stops a drive still under way; after ACCEPT or CLOSE the
        // proof is done and nothing is cancelled.
        dialogClosed = () => { if (!running.Done) running.Cancel(); };
        dialogFrame();
    }

    /// <summary>
    /// Empty when the proof has no result. The invariant culture keeps the decimal point: 41.237
    /// and 75.4 give "reference time 41.24 s, suggested limit 75 s".
    /// </summary>
    static string ProvenLine(CourseProof p) => p.Result is { } r
        ? string.Create(CultureInfo.InvariantCulture, $"reference time {r.referenceTime:0.00} s, suggested limit {r.suggestedLimit:0} s")
        : "";

    // ---- The course file ----

    /// <summary>Saves the course under <paramref name="id"/> (a new course of the store when null).</summary>
    public void Save(string? id)
    {
        EndGroup();
        var saved = Store.Save(doc, id, out var problem);
        // A failed save leaves storedAs as it was, so the course keeps its earlier entry, or stays
        // unsaved if it had none.
        if (saved == null) { Say("Not saved: " + problem); return; }
        // From here on SAVE passes this id, so it writes to the same entry instead of making a new
        // one.
        state.storedAs = saved.id;
        Log.Info($"Course saved: {saved.id} \"{saved.Title}\"");
        Say($"Saved \"{saved.Title}\"");
        Refresh();
    }

    /// <summary>The file dialog: new, start from, save as, rename, duplicate, delete.</summary>
    public void OpenFiles()
    {
        var where = state.storedAs is string id ? $"\"{course.name}\" is saved in MY COURSES." : $"\"{course.name}\" is not saved yet.";
        var (_, card, _) = OpenDialog("FileDialog", "COURSE", where + (doc.Dirty ? " It has changes not saved." : ""), 820, 470);
        bool stored = state.storedAs != null;
        var first = DialogButton(card, "FileNewButton", "NEW", Blue, -260, -110, 240, () => { CloseDialog(); EditorScene.Open(gameObject.engine, null); });
        DialogButton(card, "FileFromButton", "START FROM…", Blue, 0, -110, 240, OpenPicker);
        // The new name goes into the open course first, as an edit that can be undone, and then
        // null makes the store create a new entry. A refused name stops before anything is saved.
        DialogButton(card, "FileSaveAsButton", "SAVE AS…", Green, 260, -110, 240, () => AskName("SAVE AS", course.name, name =>
        {
            if (Edit(d => d.SetName(name)).applied) Save(null);
        }));
        var rename = DialogButton(card, "FileRenameButton", "RENAME…", Orange, -260, -40, 240, () => AskName("RENAME", course.name, name =>
        {
            if (!Edit(d => d.SetName(name)).applied) return;
            // A course not saved yet has no entry to rename, so it falls to the else branch: the
            // edit above has already changed its name.
            if (state.storedAs is string sid && !Store.Rename(sid, name, out var problem)) Say("Not renamed: " + problem);
            else Say($"Renamed \"{course.name}\"");
        }));
        // The store gets just an id, so the copy is made from the saved entry and not from changes
        // still open in the editor.
        var dup = DialogButton(card, "FileDuplicateButton", "DUPLICATE", Orange, 0, -40, 240, () =>
        {
            if (state.storedAs is not string sid) return;
            var copy = Store.Duplicate(sid, out var problem);
            CloseDialog();
            if (copy == null) { Say("Not duplicated: " + problem); return; }
            EditorScene.Open(gameObject.engine, copy.course);
            state.storedAs = copy.id;
        });
        var del = DialogButton(card, "FileDeleteButton", "DELETE", Red, 260, -40, 240, ConfirmDelete);
        // Set once, when the dialog opens; the handlers test storedAs again before they act.
        dup.interactable = stored;
        del.interactable = stored;
        _ = rename;
        Focus(first);
    }

    void ConfirmLeave()
    {
        var (_, card, _) = OpenDialog("LeaveDialog", "LEAVE?", $"\"{course.name}\" has changes not saved: SAVE keeps them in MY COURSES.", 760, 420);
        var stay = DialogButton(card, "LeaveStayButton", "STAY", Grey, -250, -30, 220, () => CloseDialog());
        // Leaves only if the save cleared Dirty. After a failed save the editor stays open with
        // the reason on the status line.
        DialogButton(card, "LeaveSaveButton", "SAVE", Green, 0, -30, 220, () => { CloseDialog(); Save(state.storedAs); if (!doc.Dirty) gameObject.engine.Scenes.LoadScene(MenuScene.BuildIndex); });
        DialogButton(card, "LeaveGoButton", "LEAVE", Red, 250, -30, 220, () => { CloseDialog(); gameObject.engine.Scenes.LoadScene(MenuScene.BuildIndex); });
        Focus(stay);
    }

    void ConfirmDelete()
    {
        // The id is taken now and used by the DELETE button, so the entry removed is the one that
        // was current when the question was asked.
        if (state.storedAs is not string id) return;
        var (_, card, _) = OpenDialog("DeleteDialog", "DELETE?", $"\"{course.name}\" leaves MY COURSES. Its best times are kept.", 720, 420);
        var no = DialogButton(card, "DeleteNoButton", "KEEP IT", Grey, -140, -30, 240, () => CloseDialog());
        DialogButton(card, "DeleteYesButton", "DELETE", Red, 140, -30, 240, () =>
        {
            CloseDialog();
            if (!Store.Delete(id, out var problem)) { Say("Not deleted: " + problem); return; }
            // The course stays open in the editor without an entry, so the next SAVE creates a new
            // one.
            state.storedAs = null;
            Say($"Deleted \"{course.name}\" from MY COURSES");
        });
        Focus(no);
    }

    /// <summary>A name typed from the keyboard (letters, digits, space; Backspace erases, Enter ends, Escape cancels).</summary>
    public void AskName(string title, string start, Action<string> done)
    {
        var (_, card, body) = OpenDialog("NameDialog", title, "", 760, 400);
        // The starting name is put in capitals too, so "Hill run" comes back as "HILL RUN" even if
        // nothing is typed.
        string typed = start.ToUpperInvariant();
        var box = Panel(card, "NameBox", new Color(0.04f, 0.06f, 0.14f), new Vector2(0.5f, 0.5f), new Vector2(600, 56), new Vector2(0, -10), pivot: new Vector2(0.5f, 0.5f));
        var text = Label(box.transform, "NameText", "", 30f, TextAnchor.MiddleLeft, Color.white, new Vector2(0, 0.5f), new Vector2(580, 50), new Vector2(14, 0), pivot: new Vector2(0, 0.5f));
        text.bold = true;
        text.wordWrap = false;
        text.shrinkToFit = true;
        body.text = "Type the name; Enter to keep it, Esc to cancel";
        body.fontSize = 20f;
        body.widgetRect.anchoredPosition = new Vector2(0, -70);
        void Finish()
        {
            // The dialog closes before the callback runs, so a dialog opened by the callback would
            // not be closed again here. A name of spaces alone closes the dialog and calls
            // nothing.
            var name = typed.Trim();
            CloseDialog();
            if (name.Length > 0) done(name);
        }
        DialogButton(card, "NameOkButton", "OK", Green, 0, -24, 240, Finish);
        // Leaves no button focused, since a focused one could answer to the same keys that are
        // being typed.
        Focus(null);
        dialogFrame = () =>
        {
            var input = gameObject.engine.Input;
            // The limit stops typing at 40 characters but does not cut a longer starting name.
            foreach (var (key, ch) in GameActions.NameKeys)
                if (input.GetKeyDown(key) && typed.Length < 40) typed += ch;
            if (input.Pressed(GameActions.NameErase) && typed.Length > 0) typed = typed[..^1];
            // The cursor changes every half second: at 3.2 s the doubled time is 6, even, and
            // shows "_"; at 3.7 s it is 7 and shows a blank.
            text.text = typed + (((int)(gameObject.engine.Clock.realTime * 2)) % 2 == 0 ? "_" : " ");
            if (input.Pressed(GameActions.NameDone)) Finish();
        };
        dialogFrame();
    }

    /// <summary>A number typed for a field, applied as it is typed (digits; the buttons give the sign and the
    /// decimal point; Backspace erases; Enter keeps it as one undo step; Escape takes it back).</summary>
    public void AskNumber(NumberField field, string merge)
    {
        var (_, card, body) = OpenDialog("NumberDialog", field.label, "", 760, 420);
        // The value at opening, which the close hook compares with to decide whether there is
        // something to take back.
        float before = field.get(course);
        string typed = "";
        bool negative = false;
        var box = Panel(card, "NumberBox", new Color(0.04f, 0.06f, 0.14f), new Vector2(0.5f, 0.5f), new Vector2(360, 56), new Vector2(0, -10), pivot: new Vector2(0.5f, 0.5f));
        var text = Label(box.transform, "NumberText", "", 30f, TextAnchor.MiddleRight, Color.white, new Vector2(1, 0.5f), new Vector2(340, 50), new Vector2(-14, 0), pivot: new Vector2(1, 0.5f));
        text.bold = true;
        body.text = string.Create(CultureInfo.InvariantCulture, $"From {EditorFields.Show(field.range.min, field.format)} to {EditorFields.Show(field.range.max, field.format)}; Enter to keep it, Esc to take it back");
        body.fontSize = 20f;
        body.widgetRect.anchoredPosition = new Vector2(0, -70);
        void Apply()
        {
            // Nothing typed, or a lone point, counts as 0, so erasing the last digit applies 0,
            // clamped into the range. With a range of 5 to 50, typing "3" gives 5 and a following
            // "0" gives 30.
            if (!float.TryParse(typed.Length == 0 || typed == "." ? "0" : typed, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return;
            v = field.range.Clamp(negative ? -v : v);
            // The shared key gathers the keystrokes into one history step. It stays open between
            // them because Update returns before Pointer, which would end it, while a dialog is
            // open.
            if (MathF.Abs(v - field.get(course)) > 1e-6f) Edit(d => field.set(d, v), merge);
        }
        DialogButton(card, "NumberSignButton", "- / +", Grey, -250, -24, 140, () => { negative = !negative; Apply(); });
        // The point is not applied at once, since "12." still reads as 12; the next digit applies
        // both.
        DialogButton(card, "NumberPointButton", ".", Grey, -90, -24, 140, () => { if (!typed.Contains('.')) typed += "."; });
        // EndGroup clears groupKey, which is how the close hook knows that the value is to be
        // kept.
        DialogButton(card, "NumberOkButton", "OK", Green, 160, -24, 240, () => { EndGroup(); CloseDialog(); });
        Focus(null);
        // The key matches only if Apply has made an edit. If the value was 20 and is now 35, the
        // group is ended and undone as one step, back to 20; if it is back at 20, no undo is made.
        dialogClosed = () =>
        {
            // Closed by Escape (OK has ended the group first): the typed value is taken back.
            if (groupKey == merge) { EndGroup(); if (MathF.Abs(field.get(course) - before) > 1e-6f) doc.Undo(); Refresh(); }
        };
        dialogFrame = () =>
        {
            var input = gameObject.engine.Input;
            foreach (var (key, ch) in GameActions.NameKeys)
                if (ch is >= '0' and <= '9' && input.GetKeyDown(key) && typed.Length < 9) { typed += ch; Apply(); }
            if (input.Pressed(GameActions.NameErase) && typed.Length > 0) { typed = typed[..^1]; Apply(); }
            text.text = (negative ? "-" : "") + typed + (((int)(gameObject.engine.Clock.realTime * 2)) % 2 == 0 ? "_" : " ");
            if (input.Pressed(GameActions.NameDone)) { EndGroup(); CloseDialog(); }
        };
        dialogFrame();
    }
}
