/*
 * Checks the choice of the desktop data folder and the device id stored in it. The first test
 * hands Resolve a dictionary lookup instead of the process environment, so variables set on the
 * machine cannot change the cases. The second works in a uniquely named temporary folder and
 * deletes it even when an assertion fails.
 */
using Quibbet.Platform;

namespace Quibbet.Tests.Platform;

public class DesktopDataFolderTests
{
    /// <summary>
    /// Null, empty and blank values fall through to the next source, and so does a relative XDG
    /// path. A trailing slash is dropped, so "/env/q/" gives "/env/q".
    /// </summary>
    [Theory]
    [InlineData("/opt/game", "/env/q", "/xdg", "/home/p", "/opt/game")]
    [InlineData(null, "/env/q", "/xdg", "/home/p", "/env/q")]
    [InlineData("", "/env/q/", "/xdg", "/home/p", "/env/q")]
    [InlineData(null, null, "/xdg", "/home/p", "/xdg/Quibbet")]
    [InlineData(null, " ", "", "/home/p", "/home/p/.local/share/Quibbet")]
    [InlineData(null, null, "relative/xdg", "/home/p", "/home/p/.local/share/Quibbet")]
    public void The_data_folder_is_the_option_else_the_variable_else_the_user_data_folder(
        string? option, string? quibbetData, string? xdg, string home, string expected)
    {
        var environment = new Dictionary<string, string?>
        {
            [DesktopDataFolder.EnvironmentVariable] = quibbetData,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
        };

        Assert.Equal(expected, DesktopDataFolder.Resolve(option, name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept_in_the_data_folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-tests", Guid.NewGuid().ToString("N"));
        var storage = new DesktopDeviceStorage(folder);
        try
        {
            string first = new DesktopDeviceInfo(folder).deviceUniqueIdentifier;
            string again = new DesktopDeviceInfo(folder).deviceUniqueIdentifier;
            // "garbage" is not 32 lowercase hex digits, so the third instance must make a new id
            // instead of returning the file's text.
            File.WriteAllText(Path.Combine(folder, DesktopDeviceInfo.IdFileName), "garbage");
            string replaced = new DesktopDeviceInfo(folder).deviceUniqueIdentifier;

            Assert.Equal(first, again);
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.NotEqual(first, replaced);
            Assert.True(storage.FreeMegabytes() > 0);
            Assert.False(string.IsNullOrWhiteSpace(new DesktopDeviceInfo(folder).deviceModel));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
