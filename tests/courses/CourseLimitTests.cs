/*
 * Puts course texts past, or right up to, the limits in CourseLimits and feeds in text that is not
 * valid Unicode, expecting errors that name the file. The Course helper writes the JSON for most
 * cases, and its three built-in objects count towards the object limit. Most tests call the parser
 * directly; the last writes real files into a temporary folder and loads them through
 * CourseLibrary, to show that bad files do not stop good ones.
 */
using System.Text;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Courses;

/// <summary>Course files that are too big or hold text that is not Unicode give a named error, never a crash
/// or a run out of memory; the other courses still load.</summary>
[Collection("engine")]
public class CourseLimitTests
{
    /// <summary>A course with the given pieces and extra objects (a start, a finish and a fall zone come with it).</summary>
    static string Course(IEnumerable<string> pieces, IEnumerable<string>? objects = null, string name = "Test")
    {
        // These three come first and count as objects: MaxObjects extras make a course three too
        // many, while MaxObjects - 3 extras fill it exactly.
        var all = new List<string> { "{ \"kind\": \"start\", \"piece\": 0, \"along\": 0.1 }", "{ \"kind\": \"finish\", \"piece\": 0, \"along\": 0.9 }", "{ \"kind\": \"fall\" }" };
        if (objects != null) all.AddRange(objects);
        return $"{{ \"name\": \"{name}\", \"mode\": 1, \"level\": 7, \"pieces\": [ {string.Join(", ", pieces)} ], \"objects\": [ {string.Join(", ", all)} ] }}";
    }

    static IEnumerable<string> Repeat(string item, int n) => Enumerable.Repeat(item, n);
    const string Straight = "{ \"kind\": \"straight\", \"length\": 20 }";

    /// <summary>
    /// Each row pairs a label with a course and part of the expected message. The numbers clear
    /// their limits by a wide margin where a road is measured: six straights of 2000 m reach 12 km
    /// out, and 30 circles of radius 2000 m add up to about 377 km. In the last row the name alone
    /// has as many bytes as a whole file may have, so the JSON around it tips the text over.
    /// </summary>
    public static TheoryData<string, string, string> OversizedCourses() => new()
    {
        { "too many pieces", Course(Repeat(Straight, CourseLimits.MaxPieces + 1)), $"a course may have at most {CourseLimits.MaxPieces}" },
        { "too many objects", Course([Straight], Repeat("{ \"kind\": \"nos\", \"piece\": 0 }", CourseLimits.MaxObjects)), $"a course may have at most {CourseLimits.MaxObjects}" },
        // Rises within the steepness rule, piece after piece: the road climbs 3.6 km.
        { "road too high", Course(Repeat("{ \"kind\": \"straight\", \"length\": 300, \"rise\": 180 }", 20)), "the road reaches" },
        { "road too far", Course(Repeat("{ \"kind\": \"straight\", \"length\": 2000 }", 6)), "the road reaches" },
        // Full circles stay near the origin but the road is hundreds of kilometres long.
        { "road too long", Course(Repeat("{ \"kind\": \"curve\", \"angle\": 360, \"radius\": 2000 }", 30)), "a course may be at most 50000 m" },
        { "object too high", Course([Straight], ["{ \"kind\": \"nos\", \"position\": [0, 5000, 0] }"]), "outside the course's bounds" },
        { "text too big", Course([Straight], name: new string('x', (int)CourseLimits.MaxFileBytes)), $"may be at most {CourseLimits.MaxFileBytes} bytes" },
    };

    [Theory]
    [MemberData(nameof(OversizedCourses))]
    public void A_course_past_a_limit_is_refused_with_a_named_error(string what, string json, string fault)
    {
        var (course, errors) = CourseParser.Parse("big.json", json);
        Assert.True(course == null, what);
        // One matching error is enough; a course past one limit may give others as well.
        Assert.Contains(errors, e => e.ToString().StartsWith("big.json", StringComparison.Ordinal) && e.message.Contains(fault));
    }

    /// <summary>
    /// Every tenth piece turns by 36 degrees and the nine before it are straight, so 100 pieces
    /// turn through 360 degrees and close a ring. The road therefore stays near the origin however
    /// many rings it makes, and the bounds on its reach are not what is tested.
    /// </summary>
    [Fact]
    public void A_course_just_inside_every_limit_loads()
    {
        // Pieces that wind about the origin, the most pieces and objects a course may have.
        var pieces = Enumerable.Range(0, CourseLimits.MaxPieces).Select(i => i % 10 == 9 ? "{ \"kind\": \"curve\", \"angle\": 36, \"radius\": 40 }" : Straight);
        var objects = Repeat("{ \"kind\": \"nos\", \"piece\": 0 }", CourseLimits.MaxObjects - 3);
        var (course, errors) = CourseParser.Parse("full.json", Course(pieces, objects));
        Assert.Empty(errors);
        Assert.Equal(CourseLimits.MaxPieces, course!.pieces.Count);
        Assert.Equal(CourseLimits.MaxObjects, course.objects.Count);
    }

    /// <summary>
    /// The doubled backslash leaves a JSON escape in the text, so the text itself is plain ASCII
    /// and the lone surrogate appears when the escape is decoded. A broken field name cannot be
    /// shown in a path, so the error gives its position instead: field 0, as the tested field is
    /// written first.
    /// </summary>
    [Theory]
    [InlineData("a lone surrogate in a value", "\"name\": \"Bad \\ud800 name\"", "$.name")]
    [InlineData("a lone low surrogate in a list", "\"record\": { \"cutScene\": \"\\udc00\" }", "$.record.cutScene")]
    [InlineData("a lone surrogate in a field name", "\"na\\ud800me\": 1", "$.<field 0>")]
    public void Text_that_is_not_unicode_is_a_named_course_error(string what, string field, string place)
    {
        var json = $"{{ {field}, \"mode\": 1, \"level\": 7, \"pieces\": [ {Straight} ], \"objects\": [ {{ \"kind\": \"start\", \"piece\": 0 }}, {{ \"kind\": \"finish\", \"piece\": 0 }}, {{ \"kind\": \"fall\" }} ] }}";
        var (course, errors) = CourseParser.Parse("odd.json", json);
        Assert.True(course == null, what);
        // The rest of the course is valid, so the bad text must give this one error and no
        // follow-up errors.
        var e = Assert.Single(errors);
        Assert.Equal(place, e.path);
        Assert.Contains("not valid Unicode", e.message);
    }

    [Fact]
    public void Bad_files_in_the_course_folder_are_named_and_the_other_courses_load()
    {
        var dir = Directory.CreateTempSubdirectory("courses");
        try
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, "courses", "racing-01.json"), Path.Combine(dir.FullName, "racing-01.json"));
            File.WriteAllText(Path.Combine(dir.FullName, "surrogate.json"), Course([Straight], name: "\\ud800"));
            // Puts the byte 0xff, which never occurs in UTF-8, after the first 20 bytes.
            File.WriteAllBytes(Path.Combine(dir.FullName, "rawbyte.json"), [.. Encoding.UTF8.GetBytes(Course([Straight], name: "A")[..20]), 0xff, .. Encoding.UTF8.GetBytes(Course([Straight])[20..])]);
            // One byte over the limit, made by setting the length without writing a course. The
            // inner using closes the file before the library reads the folder.
            using (var big = File.Create(Path.Combine(dir.FullName, "huge.json"))) big.SetLength(CourseLimits.MaxFileBytes + 1);
            // Moved to level 8, so that it does not share mode 1, level 7 with the bad files and
            // can be looked up on its own.
            File.WriteAllBytes(Path.Combine(dir.FullName, "withbom.json"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Course([Straight]).Replace("\"level\": 7", "\"level\": 8"))]);

            using var host = new HeadlessHost();
            // The library is pointed at the folder once all five files are in place.
            CourseLibrary.Use(host.Engine, new CourseShelf(dir.FullName));
            Assert.NotNull(CourseLibrary.Get(0, 1));
            Assert.NotNull(CourseLibrary.Get(1, 8)); // a byte-order mark is fine
            // The surrogate and raw byte files both claim this level, so null shows that neither
            // got through.
            Assert.Null(CourseLibrary.Get(1, 7));
            // Sorted by ordinal value, so the test does not depend on the order in which the
            // folder is read.
            Assert.Equal(new[] { "huge.json", "rawbyte.json", "surrogate.json" }, CourseLibrary.Faults.Select(f => f.file).Order(StringComparer.Ordinal));
            Assert.Contains(CourseLibrary.Faults, f => f.file == "rawbyte.json" && f.message.Contains("not UTF-8"));
            Assert.Contains(CourseLibrary.Faults, f => f.file == "huge.json" && f.message.Contains("at most"));
            Assert.Contains(CourseLibrary.Faults, f => f.file == "surrogate.json" && f.message.Contains("not valid Unicode"));
            // One logged error for each of the three bad files, so a fault is neither dropped nor
            // logged twice.
            Assert.Equal(3, host.LogEntries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Course file does not load", StringComparison.Ordinal)));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
