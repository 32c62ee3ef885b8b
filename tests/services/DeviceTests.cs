/*
 * Checks the static Device calls against a HeadlessHost, which records what a desktop would have
 * been asked to do. Each test makes a host first, calls Device or Prefs, and reads the effect from
 * the host's lists, log or hooks. The static calls reach whichever host is current, which is state
 * of the whole process, so the class sits in the "engine" collection and each test disposes its
 * host at the end.
 */
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Services;

[Collection("engine")]
public class DeviceTests
{
    [Theory]
    [InlineData("ftp://example.com/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("example.com")]
    [InlineData("http:nohost")]
    [InlineData("")]
    [InlineData(null)]
    public void Addresses_other_than_http_and_https_are_refused_and_logged(string? url)
    {
        using var host = new HeadlessHost();
        Assert.False(Device.OpenURL(url!));
        Assert.Empty(host.OpenedUrls);
        var entry = Assert.Single(host.LogEntries, e => e.Level == LogLevel.Warning);
        Assert.Contains("Refused to open address", entry.Message);
    }

    /// <summary>
    /// The opener gets the parsed address, not the typed text: scheme and host in lower case,
    /// spaces as %20. The last row therefore arrives as one string without a space in it.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/game?id=7", "https://example.com/game?id=7")]
    [InlineData("HTTP://Example.com/a b", "http://example.com/a%20b")]
    [InlineData("http://example.com/x;rm -rf ~", "http://example.com/x;rm%20-rf%20~")]
    public void Http_addresses_go_to_the_opener_as_one_address(string url, string opened)
    {
        using var host = new HeadlessHost();
        Assert.True(Device.OpenURL(url));
        Assert.Equal(new[] { opened }, host.OpenedUrls);
    }

    [Fact]
    public void Quit_saves_the_preferences_before_it_tells_the_host()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        using var host = new HeadlessHost(new HeadlessOptions { prefs = new FilePrefsStore(path) });
        // Null would show that the hook did not run, and -1 that the key was not on disk. The
        // handler opens a second store on the same path, so it sees the file as it is at that
        // moment and not the value held in memory.
        int? coinsOnDiskWhenQuitting = null;
        host.Engine.Device.Quitting += () => coinsOnDiskWhenQuitting = FilePrefsStore.Open(path).GetInt("coins", -1);
        Prefs.SetInt("coins", 2000);
        Device.Quit();
        Assert.True(host.Engine.Device.quitRequested);
        Assert.Equal(2000, coinsOnDiskWhenQuitting);
        Assert.True(host.Logged("Quit requested"));
    }

    [Fact]
    public void Vibration_logs_and_raises_the_hook_even_when_a_handler_throws()
    {
        using var host = new HeadlessHost();
        var durations = new List<float>();
        // The throwing handler is added first on purpose: a plain call of the event would stop at
        // its exception and not reach the second handler.
        host.Engine.Device.Vibrated += _ => throw new InvalidOperationException("no motor");
        host.Engine.Device.Vibrated += durations.Add;
        Device.Vibrate();
        Assert.True(host.Logged("Vibrate"));
        Assert.Single(host.LogEntries, e => e.Level == LogLevel.Error);
        Assert.Equal(new[] { 0.4f }, durations); // a failing handler does not stop the others
    }

    [Fact]
    public void Memory_is_the_machines_and_settable()
    {
        using var host = new HeadlessHost();
        if (OperatingSystem.IsLinux())
        {
            var line = File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal:"));
            // A line such as "MemTotal:   16384 kB" splits into three parts once the empty ones
            // are dropped; part 1 is 16384, and divided by 1024 that makes 16 megabytes.
            long kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
            Assert.Equal((int)(kb / 1024), Device.systemMemorySize);
        }
        else Assert.True(Device.systemMemorySize > 0);
        host.SetMemory(512);
        Assert.Equal(512, Device.systemMemorySize);
    }
}
