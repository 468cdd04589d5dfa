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

    /// <summary>
    /// The files read on a worker while the game starts give the same choice as a read on the
    /// game's thread, and what reading them logged (a broken file) reaches the game's own log when
    /// the choice is installed, not before.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("http://127.0.0.1:5000/", false)]
    [InlineData(null, true)]
    public async Task Files_read_ahead_give_the_same_choice_and_their_messages_reach_the_games_log(string? server, bool brokenLogSettings)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (brokenLogSettings)
        {
            File.WriteAllText(Path.Combine(folder, Quibbet.Services.Logs.LogSetup.FileName), "{ not json");
        }

        var option = server is null ? null : new Uri(server);
        var (ahead, logged) = await ServicesSetup.ChooseAhead(folder, option);
        Assert.Equal(server is null ? null : option, ahead.server);
        Assert.Equal(brokenLogSettings, logged.Exists(e => e.text.Contains(Quibbet.Services.Logs.LogSetup.FileName, StringComparison.Ordinal)));

        using var host = new Quibbet.Engine.EngineHost();
        Assert.Equal(ahead, ServicesSetup.Choose(folder, option)); // read again, here: the same
        host.log.Clear();
        ServicesSetup.Install(ahead, logged, folder, () => 0);
        try
        {
            Assert.Equal(brokenLogSettings, host.log.Contains(Quibbet.Engine.LogKind.Warning, Quibbet.Services.Logs.LogSetup.FileName));
            Assert.Equal(server is not null, host.log.Contains(Quibbet.Engine.LogKind.Info, "Leaderboards and achievements on"));
        }
        finally
        {
            GameCenter.UseServices(null);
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
