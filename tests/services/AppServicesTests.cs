/*
 * Checks that the app starts with its house adverts and file analytics, and that the engine falls
 * back to no-ops when none are installed. The run tests start the app on a TempFolder and then
 * read what it left there, such as the analytics file, the log and a screenshot. AppServicesTests
 * calls Program.Run in this process, while the window test goes through AppProcess and borrows
 * AnalyticsNames. The settings tests skip the app and call DesktopServices.Load or Install
 * directly.
 */
using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;
using Stuntway.App;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Tests.Desktop;

namespace Stuntway.Tests.Services;

/// <summary>
/// The app runs its real services: house adverts and analytics written to the data folder, in a window and
/// headless alike. Without an installed service the engine uses a no-op that says so once, never a test double.
/// </summary>
[Collection("engine")]
public class AppServicesTests
{
    /// <summary>
    /// Appends the data folder to the arguments and fails the test on any exit code but Ok, with
    /// the error text in the message, so callers go straight to the files. The static override is
    /// cleared in any case, or it could outlast the run.
    /// </summary>
    static int RunApp(TempFolder dir, params string[] args)
    {
        var errors = new StringWriter();
        try
        {
            int code = Program.Run(args.Concat(new[] { "--data", dir.Path }).ToArray(), new StringWriter(), errors);
            Assert.True(code == ExitCode.Ok, $"exit code {code}: {errors}");
            return code;
        }
        finally { DataFolder.Override = null; }
    }

    /// <summary>The analytics file's event names, each line checked to be one JSON object with a time and a name.</summary>
    internal static List<string> AnalyticsNames(TempFolder dir)
    {
        var file = dir.File(DataFolder.AnalyticsFileName);
        Assert.True(File.Exists(file), $"no {DataFolder.AnalyticsFileName} in the data folder: the app ran without its analytics service");
        var names = new List<string>();
        foreach (var line in File.ReadAllLines(file))
        {
            // Parse throws on a broken line or on two objects in one, and GetProperty throws when
            // time or name is missing, so a bad line fails the calling test here.
            using var doc = JsonDocument.Parse(line);
            Assert.True(DateTime.TryParse(doc.RootElement.GetProperty("time").GetString(), out _), line);
            names.Add(doc.RootElement.GetProperty("name").GetString()!);
        }
        return names;
    }

    [Fact]
    public void A_headless_level_run_shows_the_house_banner_and_writes_analytics_to_the_data_folder()
    {
        using var dir = new TempFolder();
        RunApp(dir, "--headless", "--seconds", "2", "--mode", "0", "--level", "1");

        Assert.Contains("User_Started_1_Racing", AnalyticsNames(dir));
        var log = File.ReadAllText(dir.File(DataFolder.LogFileName));
        Assert.Contains("Services: house adverts", log);
        Assert.Contains(HouseAdService.BannerShownLog, log);
        // The no-op services log these warnings when used, so their absence shows that neither
        // took a call.
        Assert.DoesNotContain(NoAdService.Warning, log);
        Assert.DoesNotContain(NoAnalytics.Warning, log);
    }

    [Fact]
    public void The_quality_chosen_on_the_command_line_is_kept_for_the_next_start()
    {
        using var dir = new TempFolder();
        RunApp(dir, "--headless", "--seconds", "1", "--mode", "0", "--level", "1", "--quality", "0");
        // Both runs use the same folder; a fresh one here would have no stored choice to find.
        RunApp(dir, "--headless", "--seconds", "1", "--mode", "0", "--level", "1");
        // The second run's log: no --quality, yet the level start keeps the stored choice over the memory rule.
        Assert.Contains("Picture quality 0, the player's choice", File.ReadAllText(dir.File(DataFolder.LogFileName)));
    }

    [Fact]
    public void An_engine_without_installed_services_uses_no_ops_that_warn_once_and_pay_nothing()
    {
        // Without the scripted services the engine is left with no provider of its own, and
        // host.Ads throws at the end.
        using var host = new HeadlessHost(new HeadlessOptions { scriptedServices = false });
        AdService.showBanner();
        AdService.showRewardedVideo();
        AnalyticsService.logEvent("First_Open");
        AnalyticsService.logEvent("First_Open");

        Assert.IsType<NoAdService>(AdService.Provider);
        Assert.IsType<NoAnalytics>(AnalyticsService.Sink);
        Assert.False(AdService.isRewardedVideoAvailable);
        // Two different advert calls share one warning, as do two equal analytics events.
        Assert.Equal(1, host.Engine.Log.CountOf(NoAdService.Warning));
        Assert.Equal(1, host.Engine.Log.CountOf(NoAnalytics.Warning));
        // A second of real time passes first, so that a reward raised with a delay would be
        // counted too.
        host.AdvanceReal(1);
        Assert.Equal(0, AdEvents.For(host.Engine).RaisedCount);
        Assert.Throws<InvalidOperationException>(() => host.Ads);
    }

    [Fact]
    public void The_settings_file_reports_unknown_entries_by_name_and_bad_values_with_the_reason_and_applies_the_rest()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(DesktopServices.SettingsFileName), """
            {
              // comments and trailing commas are allowed
              "banner": false,
              "rewardedVideoSeconds": 3,
              "interstitials": "no",
              "interstitialCloseAfterSeconds": 99,
              "rateUsUrl": "file:///etc/passwd",
              "bannner": true,
              "analytics": false,
            }
            """);
        var s = DesktopServices.Load(dir.File(DesktopServices.SettingsFileName));

        Assert.False(s.ads.banner);
        Assert.Equal(3f, s.ads.rewardedVideoSeconds);
        Assert.False(s.analytics.enabled);
        // Refused entries keep their defaults.
        Assert.True(s.ads.interstitials);
        Assert.Equal(new HouseAdSettings().interstitialCloseAfterSeconds, s.ads.interstitialCloseAfterSeconds);
        Assert.Equal(AdLinks.DefaultRateUsUrl, s.ads.rateUsUrl);
        // Assert.Collection wants exactly these four problems in this order, so the comment and
        // the trailing comma in the file must not be reported. EndsWith leaves the start of each
        // message open.
        Assert.Collection(s.problems,
            p => Assert.EndsWith("entry \"interstitials\" ignored, it must be true or false, not text", p),
            p => Assert.EndsWith("entry \"interstitialCloseAfterSeconds\" ignored, it must be from 0 to 30 seconds, not 99", p),
            p => Assert.EndsWith("entry \"rateUsUrl\" ignored, it must be an http or https address, not \"file:///etc/passwd\"", p),
            p => Assert.EndsWith("unknown entry \"bannner\" ignored", p));
    }

    /// <summary>
    /// The first text breaks off in the middle and cannot be parsed; the second is valid JSON whose
    /// root is a list.
    /// </summary>
    [Theory]
    [InlineData("{ \"banner\": ", "cannot be read")]
    [InlineData("[1, 2]", "must hold one JSON object, not a list")]
    public void A_settings_file_that_is_not_a_json_object_gives_the_defaults_and_one_warning(string text, string reason)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(DesktopServices.SettingsFileName), text);
        using var host = new HeadlessHost(new HeadlessOptions { scriptedServices = false });
        var s = DesktopServices.Install(host.Engine, dataFolder: dir.Path);
        Assert.True(s.ads.banner);
        Assert.True(s.analytics.enabled);
        var warning = Assert.Single(host.LogEntries, e => e.Level == LogLevel.Warning);
        Assert.Contains(reason, warning.Message);
        // A bad settings file costs only the settings: the house adverts are still installed, with
        // their defaults.
        Assert.IsType<HouseAdService>(AdService.Provider);
    }
}

/// <summary>The app's real services in a window, the app run in a process of its own on a data folder of its own, so
/// beside the other tests.</summary>
[Collection(AppWindowCollection.Name)]
public class AppServicesWindowTests
{
    [WindowedFact]
    public void A_window_level_run_draws_the_house_banner_writes_analytics_and_keeps_the_chosen_quality()
    {
        using var dir = new TempFolder();
        var shot = dir.File("level.png");
        AppProcess.Run(dir, "--mode", "0", "--level", "1", "--quality", "0", "--screenshot", shot, "--after", "1.5");

        Assert.Contains("User_Started_1_Racing", AppServicesTests.AnalyticsNames(dir));
        // --quality 0 is the player's choice: the level start keeps it whatever the machine's memory, and it is stored.
        var log = File.ReadAllText(dir.File(DataFolder.LogFileName));
        Assert.Contains("Picture quality 0, the player's choice", log);
        // The log is searched as a whole, so a logged switch to level 2 at any point of the run
        // fails the test.
        Assert.DoesNotContain("Picture quality 2", log);
        using (var prefs = JsonDocument.Parse(File.ReadAllText(dir.File(DataFolder.PrefsFileName))))
            Assert.Contains("\"pictureQuality\"", prefs.RootElement.GetRawText());
        // The banner strip sits at the bottom centre (640 x 60 of the 1280 x 720 canvas) with an orange bar at its left end.
        var img = Raylib.LoadImage(shot);
        // Raylib keeps the image in unmanaged memory, so it is unloaded even when an assertion
        // throws.
        try
        {
            // Positions are given on the 1280 x 720 canvas and scaled to the shot: in one 1920
            // wide, sx is 1.5 and x = 325 becomes 487 after truncation.
            float sx = img.Width / 1280f, sy = img.Height / 720f;
            int orange = 0, dark = 0, total = 0;
            // Ten rows from 666 to 711 stay inside the strip, which spans 660 to 720. Its left
            // edge is at (1280 - 640) / 2 = 320, so x = 325 falls on the orange bar and x = 360 on
            // the dark part beside it.
            for (int y = 666; y < 716; y += 5)
            {
                total++;
                var bar = Raylib.GetImageColor(img, (int)(325 * sx), (int)(y * sy));
                if (bar.R > 200 && bar.G is > 110 and < 200 && bar.B < 80) orange++;
                var strip = Raylib.GetImageColor(img, (int)(360 * sx), (int)(y * sy));
                if (strip.R < 60 && strip.G < 60 && strip.B < 80) dark++;
            }
            Assert.True(orange == total && dark == total, $"banner not drawn: {orange} of {total} orange and {dark} of {total} dark samples");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
