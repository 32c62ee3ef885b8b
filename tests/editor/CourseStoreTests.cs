/*
 * Tests CourseStore against real temporary folders. A course goes in through Save or Import, comes
 * back through List, Get or Open, and is addressed by the id the store gave it. Failures are
 * reported by a null or false result with the reason in the out parameter, while unusable files
 * lying in the folder appear in Refused. A new store object on the same folder plays the part of a
 * restart, so what it finds has to come from the disk.
 */
using System.Text;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Editor;
using Stuntway.Tests.Services;

namespace Stuntway.Tests.Editor;

/// <summary>The player's courses on the disk: kept across a restart, renamed, copied and removed, and files from
/// outside checked as the game checks every course file before they are taken in.</summary>
[Collection("engine")]
public class CourseStoreTests
{
    [Fact]
    public void A_saved_course_is_found_by_the_next_start_with_its_name_key_and_proof()
    {
        using var dir = new TempFolder();
        var doc = CourseDocument.Starter("Harbour loop");
        doc.AppendPiece(PieceKind.Kicker);
        var saved = new CourseStore(dir.Path).Save(doc, null, out var problem);
        Assert.True(saved != null, problem);
        Assert.False(saved!.proven);
        Assert.False(doc.Dirty);

        // The proof's figures and the mark, as CourseProof.ApplyTo leaves them, then saved again under the same id.
        Assert.True(doc.SetProof(31.5f, 55f).applied);
        // SetProof writes the two figures and MarkProven sets the mark; the figures alone do not
        // make a course proven, as the import test below shows.
        doc.MarkProven();
        Assert.True(doc.Proven);
        // Passing the earlier id overwrites that entry, which is why the list below holds a single
        // course and not two.
        Assert.NotNull(new CourseStore(dir.Path).Save(doc, saved.id, out problem));

        var found = Assert.Single(new CourseStore(dir.Path).List());
        Assert.Equal((saved.id, "Harbour loop", doc.Key, true), (found.id, found.name, found.key, found.proven));
        Assert.Equal(31.5f, found.course.referenceTime);
        // Compares the written text of both courses. The file name is made equal first, since the
        // stored course carries its own.
        Assert.Equal(doc.Save(), CourseWriter.Write(found.course with { file = doc.Course.file }));
        var reopened = new CourseStore(dir.Path).Open(found.id, out _)!;
        Assert.True(reopened.Proven);
        // Any change of the road makes it a new course: not proven, another key.
        Assert.True(reopened.SetPiece(0, PieceField.Length, 61f).applied);
        Assert.False(reopened.Proven);
        Assert.NotEqual(found.key, reopened.Key);
        // Undo brings back the very road that was proven, and the mark returns with it, so no new
        // proof is needed.
        reopened.Undo();
        Assert.True(reopened.Proven);
    }

    [Fact]
    public void Rename_keeps_the_key_duplicate_copies_delete_removes()
    {
        using var dir = new TempFolder();
        var store = new CourseStore(dir.Path);
        var a = store.Save(CourseDocument.Starter("First"), null, out _)!;
        Assert.True(store.Rename(a.id, "Renamed\nwith a break\u0007", out var problem), problem);
        var renamed = store.Get(a.id, out _)!;
        Assert.Equal("Renamed with a break", renamed.name);
        Assert.Equal(a.key, renamed.key);

        var copy = store.Duplicate(a.id, out problem);
        Assert.True(copy != null, problem);
        Assert.Equal("Renamed with a break copy", copy!.name);
        Assert.NotEqual(a.id, copy.id);
        Assert.Equal(2, store.List().Count);

        Assert.True(store.Delete(a.id, out problem), problem);
        Assert.Equal(copy.id, Assert.Single(store.List()).id);
        Assert.False(store.Delete(a.id, out problem));
        // An id that contains a path must fail like any unknown id, with false or null, and must
        // not reach a file outside the folder.
        Assert.False(store.Delete("../prefs", out problem));
        Assert.Null(store.Get("../../etc/passwd", out problem));
    }

    /// <summary>
    /// Each row is a file name, its text and a part of the expected reason. The huge row adds as
    /// many spaces as the limit allows bytes (2 × 1024 × 1024 = 2097152) to a valid course, so only
    /// its size is wrong.
    /// </summary>
    public static IEnumerable<object[]> BadFiles() => new[]
    {
        new object[] { "notes.txt", "hello", "not a course file" },
        new object[] { "broken.json", "{ \"mode\": 0, ", "not valid JSON" },
        new object[] { "script.json", Starter().Replace("\"mode\"", "\"script\": \"rm -rf /\", \"mode\""), "unknown field \"script\"" },
        new object[] { "link.json", Starter().Replace("\"mode\"", "\"url\": \"https://example.invalid\", \"mode\""), "unknown field \"url\"" },
        new object[] { "nofinish.json", Starter().Replace("\"finish\"", "\"tree\""), "needs a \"finish\"" },
        new object[] { "huge.json", Starter() + new string(' ', (int)CourseLimits.MaxFileBytes), "a course file may be at most 2097152 bytes" },
        new object[] { "latin1.json", "\u00ff", "not UTF-8 text" },
    };

    static string Starter() => CourseDocument.Starter("Dropped").Save();

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_from_outside_that_the_game_would_not_load_is_refused_with_the_reason(string name, string text, string reason)
    {
        using var dir = new TempFolder();
        using var outside = new TempFolder();
        var path = outside.File(name);
        // The latin1 row ignores its text and writes raw bytes, because encoding the character as
        // UTF-8 would produce a valid file. The byte 0xff cannot occur in UTF-8.
        File.WriteAllBytes(path, name == "latin1.json" ? new byte[] { 0xff, 0xfe, 0x41 } : Encoding.UTF8.GetBytes(text));
        var store = new CourseStore(dir.Path);
        Assert.Null(store.Import(path, out var problem));
        Assert.Contains(reason, problem);
        Assert.Empty(store.List());

        // Put into the folder by hand: not offered, and listed as refused with the same reason.
        if (!name.EndsWith(".json", StringComparison.Ordinal)) return;
        // The same store object has already listed the empty folder, so it has to read the folder
        // again to notice this file.
        File.Copy(path, Path.Combine(dir.Path, name));
        Assert.Empty(store.List());
        Assert.Contains(reason, Assert.Single(store.Refused).ToString());
    }

    [Fact]
    public void A_good_file_is_taken_in_once_as_a_canonical_copy_not_proven()
    {
        using var dir = new TempFolder();
        using var outside = new TempFolder();
        var doc = CourseDocument.Starter("From a friend");
        doc.SetProof(20f, 35f); // says it was measured, but not on this game
        var path = outside.File("friend.json");
        File.WriteAllText(path, "// a comment the loader allows\n" + doc.Save());
        var store = new CourseStore(dir.Path);
        var added = store.Import(path, out var problem);
        Assert.True(added != null, problem);
        Assert.False(added!.proven);
        Assert.Equal("From a friend", added.name);
        // The kept copy equals what Save writes, so the comment line put in front of the original
        // is gone.
        Assert.Equal(doc.Save(), File.ReadAllText(Path.Combine(dir.Path, added.file)));
        Assert.Null(store.Import(path, out problem));
        Assert.Contains("already in MY COURSES", problem);
        // A link planted in the folder is not followed.
        var link = Path.Combine(dir.Path, "planted.json");
        // The link leads to a loadable course, so broken content cannot be the reason it is
        // refused.
        File.CreateSymbolicLink(link, path);
        Assert.Single(store.List());
        Assert.Contains(store.Refused, e => e.file == "planted.json");
    }
}
