using Quibbet.Services;

namespace Quibbet.Server.Tests;

/// <summary>Which services the game starts with: the --server address, kept as the setting, else the kept one, else the local profile.</summary>
public sealed class ServicesSetupTests
{
    [Fact]
    public void The_server_option_is_kept_as_the_setting_and_used_by_later_starts()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);

        Assert.Null(ServicesSetup.ChooseServer(folder, null)); // nothing set: the local profile
        var given = new Uri("http://127.0.0.1:5000/");
        Assert.Equal(given, ServicesSetup.ChooseServer(folder, given));
        Assert.Equal(given, ServicesSetup.ChooseServer(folder, null)); // the next start without the option

        var profile = ServiceFiles.Read(Path.Combine(folder, ServiceFiles.ProfileName), ServicesJson.Default.ServicesProfile);
        Assert.Equal((given.ToString(), ""), (profile!.server, profile.token));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, ServiceFiles.ProfileName)));
        }
    }

    [Fact]
    public void A_token_given_by_another_server_is_not_sent_to_this_one()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        ServiceFiles.Write(Path.Combine(folder, ServiceFiles.ProfileName), new ServicesProfile("http://old.example/", 3, "Ann", "3.secret"), ServicesJson.Default.ServicesProfile);

        using var client = new ServerGameServices(new Uri("http://127.0.0.1:1/"), folder, () => 0);

        Assert.Equal((0L, ""), (client.playerId, client.playerName));
    }
}
