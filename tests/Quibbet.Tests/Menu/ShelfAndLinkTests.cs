/*
 * Covers the shelf of books, its paging controls, and the links that lead out of the game. The
 * geometry and snapping tests build a small ScrollSnap with Shelf and call its methods directly,
 * while the wheel and pager tests work on the real menu after its opening dialogue is skipped.
 * Glides and stacking advance only as the game is ticked, so those tests wait with TickUntil and a
 * limit. The link tests put a list in place of the function that opens addresses, so requests are
 * recorded and nothing is launched.
 */
using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Tests.Attempt;
using Quibbet.UI;

namespace Quibbet.Tests.Menu;

public sealed class ShelfAndLinkTests
{
    /// <summary>A shelf of <paramref name="books"/> books of width 10 and gutter 2, on its own scroll view.</summary>
    private static ScrollSnap Shelf(int books)
    {
        var go = new GameObject("Test Shelf");
        go.AddComponent<RectTransform>();
        var viewport = new GameObject("Viewport").AddComponent<RectTransform>();
        viewport.SetParent(go.transform, false);
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.SetParent(viewport, false);
        var scroll = go.AddComponent<ShelfScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.vertical = false;
        var snap = go.AddComponent<ScrollSnap>();
        // The scroll view and the snap refer to each other, and both links, the sizes and the
        // books must be in place before Layout works out the positions.
        snap.scroll = scroll;
        scroll.snap = snap;
        snap.bookWidth = 10f;
        snap.bookGutter = 2f;
        for (int i = 0; i < books; i++)
        {
            var book = new GameObject("Book").AddComponent<RectTransform>();
            book.SetParent(content, false);
            snap.books.Add(book);
        }

        snap.Layout();
        return snap;
    }

    [Fact]
    public void Three_books_lay_out_with_their_row_places_and_shelf_positions()
    {
        using var game = new AttemptGame();
        var snap = Shelf(3);
        // The content is three books of 10 plus 2 of gutter each, so 36. Shelf positions run from
        // 0 to 1 in equal steps, which puts the middle one of three books at 0.5.
        Assert.Equal(36f, snap.contentWidth);
        Assert.Equal([-12.5f, 0f, 12.5f], snap.anchoredPositions);
        Assert.Equal([0f, 0.5f, 1f], snap.bookPositions);
        Assert.True(snap.stacked); // laid out as a pile
    }

    /// <summary>
    /// The distance is the position minus that of the nearest book, so its sign tells the side:
    /// 0.26 is nearest to book 2 at 0.5 and gives -0.24. Books count from 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1, 0.25f)] // a tie goes to the lower book
    [InlineData(0.26f, 2, -0.24f)]
    [InlineData(0.9f, 3, -0.1f)]
    [InlineData(0f, 1, 0f)]
    public void The_nearest_book_and_the_distance_to_it(float position, int book, float distance)
    {
        using var game = new AttemptGame();
        var snap = Shelf(3);
        snap.position = position;
        // The distance is read after this call, so keep the two checks in this order.
        Assert.Equal(book, snap.GetClosestSnapPoint());
        Assert.Equal(distance, snap.snapDistance, 4);
    }

    [Fact]
    public void A_view_pulled_past_an_end_does_not_snap_until_it_is_back_inside()
    {
        using var game = new AttemptGame();
        var snap = Shelf(3);
        // A finished drag comes first, since the test needs a shelf that is ready to snap before
        // it moves the view.
        snap.OnBeginDrag();
        snap.OnEndDrag();
        Assert.True(snap.ShouldSnap());
        // Unrestricted movement lets the view rest outside the range 0 to 1, which the two refused
        // positions need.
        snap.scroll!.movementType = MovementType.Unrestricted;
        snap.position = -0.2f;
        Assert.False(snap.ShouldSnap());
        snap.position = 1.2f;
        Assert.False(snap.ShouldSnap());
        snap.position = 0.9f;
        Assert.True(snap.ShouldSnap());
    }

    [Fact]
    public void A_drag_during_a_glide_stops_it_at_once_and_a_glide_ends_on_its_book()
    {
        using var game = new AttemptGame();
        var snap = Shelf(3);
        game.Tick(1);
        snap.LerpToBook(3);
        game.Tick(2);
        Assert.True(snap.snapping);
        snap.OnBeginDrag();
        Assert.False(snap.snapping);
        // The position is noted when the drag starts and compared five ticks later, so a glide
        // that only cleared its flag but kept moving would be caught.
        float held = snap.position;
        game.Tick(5);
        Assert.Equal(held, snap.position);
        Assert.False(snap.IsCenteredOn(3));
        snap.OnEndDrag();
        snap.LerpToBook(3);
        Assert.True(game.TickUntil(() => !snap.snapping, 120));
        Assert.True(snap.IsCenteredOn(3));
        Assert.Equal(3, snap.activeBook);
    }

    [Fact]
    public void Stacking_centres_the_pile_and_a_stalled_frame_slows_the_animation_instead_of_skipping_it()
    {
        using var game = new AttemptGame();
        var snap = Shelf(3);
        game.Tick(1);
        snap.JumpToBook(3);
        snap.SetAnchoredPositions(true);
        // The host's Tick takes seconds, unlike the game's Tick, which takes a number of frames. A
        // whole second at once would complete the animation if the elapsed time were used in full.
        game.host.Tick(1.0); // one stalled second
        game.host.Tick(1.0 / 60.0);
        Assert.NotEqual(0f, snap.books[0].anchoredPosition.X); // at most two short steps in: still moving
        Assert.True(game.TickUntil(() => snap.books[0].anchoredPosition.X == 0f, 120));
        // The view started on book 3, at position 1, and needs time of its own to move to the
        // middle after the books have gathered at 0.
        game.Tick(60);
        Assert.Equal(0.5f, snap.position, 3); // the pile sits in the middle
        snap.SetAnchoredPositions(false);
        game.Tick(90);
        Assert.Equal(snap.anchoredPositions[0], snap.books[0].anchoredPosition.X, 3);
    }

    [Fact]
    public void The_mouse_wheel_pages_one_book_at_a_time_and_stops_at_the_ends()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        menu.OpenEpisodeSelect();
        menu.dialogue!.Skip();
        Assert.True(game.TickUntil(() => menu.CenteredOnBook(1), 120));
        // The wheel event carries a pointer position, so it is aimed at the middle of the shelf.
        var at = MainMenuTests.Centre(menu.scroll!.transform as RectTransform);
        void Wheel(float turn)
        {
            game.host.input.Enqueue(new InputEvent(InputEventKind.Scroll, game.host.time.realtimeSinceStartup, position: at, scroll: new System.Numerics.Vector2(0f, turn)));
            game.Tick(1);
        }

        Wheel(-1f);
        Assert.True(game.TickUntil(() => !menu.snap!.snapping, 120));
        Assert.True(menu.CenteredOnBook(2));
        // A negative turn goes to the next book and a positive one back. Three turns back from
        // book 2 are more than the shelf has room for, so the extra ones must stop at book 1 and
        // not run past it.
        Wheel(1f);
        Wheel(1f);
        Wheel(1f);
        Assert.True(game.TickUntil(() => !menu.snap!.snapping, 120));
        Assert.True(menu.CenteredOnBook(1));
    }

    [Fact]
    public void A_pager_dot_glides_to_its_book_and_only_its_dot_is_lit()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        menu.OpenEpisodeSelect();
        menu.dialogue!.Skip();
        game.Tick(30);
        // Pagers are indexed from 0 and books from 1, so index 2 belongs to book 3.
        menu.snap!.pagers[2].GoToBook();
        Assert.True(game.TickUntil(() => !menu.snap.snapping, 120));
        Assert.True(menu.CenteredOnBook(3));
        Assert.Equal([false, false, true], menu.snap.pagers.Select(p => p.active));
    }

    /// <summary>
    /// Only the scheme decides: a file address, a script, a bare path, an option-like word and an
    /// empty string are all refused. Each refusal must also log an error, so a dead link leaves a
    /// trace.
    /// </summary>
    [Theory]
    [InlineData("https://quibbet.app/privacy", true)]
    [InlineData("http://example.org/terms", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_http_and_https_links_open(string address, bool opens)
    {
        using var game = new AttemptGame();
        var opened = new List<string>();
        game.host.application.openUrl = opened.Add;
        // The links are static and shared, so the finally block puts the defaults back even when
        // the call throws.
        OutsideLinks.current = new OutsideLinks { privacyPolicy = address };
        try
        {
            MenuTriggers.PrivacyPolicy();
        }
        finally
        {
            OutsideLinks.current = new OutsideLinks();
        }

        Assert.Equal(opens ? 1 : 0, opened.Count);
        Assert.Equal(!opens, game.fixture.Logged(LogKind.Error).Any(e => e.Contains("only http and https", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_outside_page_has_its_own_address_under_our_site_unless_a_setting_names_another()
    {
        var defaults = new OutsideLinks();
        string[] all = [defaults.privacyPolicy, defaults.termsOfService, defaults.patchNotes, defaults.chatInvite, defaults.socialProfile, defaults.videoChannel];
        Assert.Equal(all.Length, all.Distinct().Count());
        Assert.All(all, a => Assert.StartsWith(OutsideLinks.Site + "/", a, StringComparison.Ordinal));

        // Load asks the given function for each setting by name. A value is trimmed before use,
        // and both an empty string and null leave the default in place, as the terms and privacy
        // checks show.
        var set = OutsideLinks.Load(v => v == OutsideLinks.VideosVariable ? " https://videos.example/q " : v == OutsideLinks.TermsVariable ? "" : null);
        Assert.Equal("https://videos.example/q", set.videoChannel);
        Assert.Equal(defaults.termsOfService, set.termsOfService);
        Assert.Equal(defaults.privacyPolicy, set.privacyPolicy);
    }

    [Fact]
    public void The_about_page_shows_the_version_and_its_six_links_open_the_six_pages()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        var opened = new List<string>();
        game.host.application.openUrl = opened.Add;
        Assert.Equal("VERSION " + Application.version, menu.aboutVersionNumber!.text);
        menu.OpenAbout();
        game.Tick(60);
        Assert.Equal(MenuScreen.About, menu.screen);
        var view = menu.GetComponent<UI.Views.MenuView>()!;
        Assert.True(view.aboutDrawn);
        // The count is checked before the loop, because a page with no buttons would otherwise
        // click nothing and fail only at the later comparison.
        Assert.Equal(6, view.linkButtons.Count);
        foreach (var link in view.linkButtons)
        {
            game.Click(MainMenuTests.Centre(link.transform as RectTransform));
        }

        var links = OutsideLinks.current;
        // The lists are compared in order, so a button wired to another page's address fails even
        // if all six addresses are opened.
        Assert.Equal([links.privacyPolicy, links.termsOfService, links.patchNotes, links.chatInvite, links.socialProfile, links.videoChannel], opened);
        game.Press(KeyCode.Escape);
        game.Tick(60);
        Assert.Equal(MenuScreen.Cover, menu.screen);
    }
}
