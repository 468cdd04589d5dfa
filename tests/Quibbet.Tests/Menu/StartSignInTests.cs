using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Services;
using Quibbet.Tests.Attempt;
using Quibbet.UI;

namespace Quibbet.Tests.Menu;

/// <summary>The sign-in the menu makes as it opens: it never waits, and a new player on a server is not troubled.</summary>
public sealed class StartSignInTests : IDisposable
{
    public static TheoryData<string, bool, Func<FakeBoards>, int, bool, string> Cases => new()
    {
        // service, sign-in chosen, the service → sign-ins asked, signed in, the control shown
        { "the local profile is always signed in", true, () => new FakeBoards(), 0, true, "sign out" },
        { "a known player on a server", true, () => new FakeBoards().SignedOut(), 1, true, "sign out" },
        { "a new player on a server, no name yet", true, () => new FakeBoards().NewPlayer(), 1, false, "sign in" },
        { "sign-in not chosen", false, () => new FakeBoards().SignedOut(), 0, false, "sign in" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_opening_menu_signs_in_only_when_chosen_and_quietly(string service, bool chosen, Func<FakeBoards> make, int signIns, bool signedIn, string control)
    {
        _ = service;
        var services = make();
        GameCenter.UseServices(() => services);
        using var game = new RealGame(before: f => Assert.True(new AccessData(f.platform).Save(new SettingsData { UseGPGS = chosen })));
        var menu = DataManager.mainMenu!;
        game.fixture.RunUntil(() => services.signIns.Count >= signIns && menu.titleBook is { turning: false }, 300);
        game.fixture.RunUntil(() => false, 30);

        Assert.Equal(signIns, services.signIns.Count);
        Assert.All(services.signIns, Assert.Null); // with what the service knows: no name asked
        Assert.Equal(signedIn, services.Authenticated);
        Assert.False(menu.errorShown);
        Assert.False(LevelUI.Script!.anim!.GetBool(LevelUI.Waiting));
        Assert.Equal(control == "sign in", menu.googlePlaySignInOutButtons[0]!.activeSelf);
        Assert.Equal(control == "sign out", menu.googlePlaySignInOutButtons[1]!.activeSelf);
        Assert.Equal(chosen, Storage.GameSettings.UseGPGS); // a new player's choice is kept for the boards' name prompt
        Assert.Equal(chosen && !signedIn ? 1 : 0, game.fixture.CountLogged(GameCenter.WaitsForNameLine));
    }

    public void Dispose() => GameCenter.UseServices(null);
}
