/*
 * Checks the order in which DataFolder.Resolve picks the data folder, with the environment passed
 * in as a lookup so that the real variables of the test process play no part.
 */
using Stuntway.Platform.Engine;

namespace Stuntway.Tests.Services;

public class DataFolderTests
{
    /// <summary>
    /// An empty STUNTWAY_DATA counts as unset (third row), and a relative XDG_CONFIG_HOME is passed
    /// over for .config under HOME (fourth row).
    /// </summary>
    [LinuxTheory("the per-user folder follows the XDG rules on Linux; Windows and macOS have their own")]
    [InlineData("/games/mine", "/data/env", "/xdg", "/games/mine")]
    [InlineData(null, "/data/env", "/xdg", "/data/env")]
    [InlineData(null, "", "/xdg", "/xdg/stuntway")]
    [InlineData(null, null, "relative/xdg", "/home/ann/.config/stuntway")]
    [InlineData(null, null, null, "/home/ann/.config/stuntway")]
    public void Data_folder_is_the_option_else_the_environment_else_the_users_config_folder(string? option, string? env, string? xdg, string expected)
    {
        var vars = new Dictionary<string, string?> { ["STUNTWAY_DATA"] = env, ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = "/home/ann" };
        Assert.Equal(expected, DataFolder.Resolve(option, k => vars.GetValueOrDefault(k)));
    }
}
