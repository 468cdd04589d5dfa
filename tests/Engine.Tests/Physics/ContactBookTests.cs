/*
 * Checks how reports of touches beginning and ending become Enter, Stay and Exit events, one round
 * per step. Tests feed Begin, End, MarkSwept or Forget into the book, and Step then collects the
 * events and turns them into a short text to compare. A pair is known by its two ids in either
 * order plus whether it is a trigger, and events name the lower id first.
 */
using System.Numerics;
using Quibbet.Engine.Physics;

namespace Quibbet.Engine.Tests.Physics;

public class ContactBookTests
{
    private readonly ContactBook<string> _book = new();
    private readonly List<ContactEvent<string>> _events = new();

    private string Step()
    {
        // Emptied first, so the list holds one step's events. It stays filled afterwards for tests
        // that read more than the text, where "Enter:ABt" means a trigger pair.
        _events.Clear();
        _book.Collect(_events);
        return string.Join(" ", _events.Select(e => $"{e.phase}:{e.a}{e.b}{(e.trigger ? "t" : "")}"));
    }

    [Fact]
    public void Touch_reports_enter_then_stay_then_exit()
    {
        _book.Begin(1, "A", 2, "B", false, Vector2.Zero, Vector2.Zero);
        Assert.Equal("Enter:AB", Step());
        Assert.Equal("Stay:AB", Step());
        // The ids are given the other way round than in Begin and must still find the same pair.
        _book.End(2, 1, false);
        Assert.Equal("Exit:AB", Step());
        Assert.Equal("", Step());
        Assert.Equal(0, _book.count);
    }

    [Fact]
    public void Pair_stays_while_any_of_its_parts_touch()
    {
        // A chain collider touching the ball with two links at once is still one pair.
        _book.Begin(1, "A", 2, "B", false, Vector2.Zero, Vector2.Zero);
        // The second report swaps the sides but adds to the same pair, so it takes two End calls
        // before the Exit appears.
        _book.Begin(2, "B", 1, "A", false, Vector2.Zero, Vector2.Zero);
        Assert.Equal("Enter:AB", Step());
        _book.End(1, 2, false);
        Assert.Equal("Stay:AB", Step());
        _book.End(1, 2, false);
        Assert.Equal("Exit:AB", Step());
    }

    [Fact]
    public void Touch_that_begins_and_ends_in_one_step_reports_enter_and_exit()
    {
        _book.Begin(1, "A", 2, "B", false, Vector2.Zero, Vector2.Zero);
        _book.End(1, 2, false);
        // Looking only at the state when events are collected would miss this touch, as it is
        // already over by then.
        Assert.Equal("Enter:AB Exit:AB", Step());
        Assert.Equal("", Step());
    }

    [Fact]
    public void Swept_overlap_lasts_one_step()
    {
        _book.MarkSwept(5, "K", 3, "P", Vector2.Zero, Vector2.Zero);
        // K has id 5 and P id 3, so P is named first. A swept overlap counts as a trigger and
        // needs no End: it runs out at the next collection unless something renews it.
        Assert.Equal("Enter:PKt", Step());
        Assert.Equal("Exit:PKt", Step());
        Assert.Equal(0, _book.count);
    }

    [Fact]
    public void Swept_overlap_joined_by_a_solver_overlap_stays()
    {
        _book.MarkSwept(1, "A", 2, "B", Vector2.Zero, Vector2.Zero);
        Assert.Equal("Enter:ABt", Step());
        _book.Begin(1, "A", 2, "B", true, Vector2.Zero, Vector2.Zero);
        // The solver's overlap takes over before the swept one runs out, so there is neither an
        // Exit nor a second Enter.
        Assert.Equal("Stay:ABt", Step());
    }

    [Fact]
    public void Forgotten_side_exits_once_and_late_end_reports_are_ignored()
    {
        _book.Begin(1, "A", 2, "B", false, Vector2.Zero, Vector2.Zero);
        _book.Begin(1, "A", 3, "C", true, Vector2.Zero, Vector2.Zero);
        _book.Begin(2, "B", 3, "C", false, Vector2.Zero, Vector2.Zero);
        Step();
        _book.Forget(1);
        // Arrives after Forget has already ended the pair; it must not cause a second Exit or
        // disturb the pair of B and C.
        _book.End(1, 2, false);
        Assert.Equal("Exit:AB Exit:ACt Stay:BC", Step());
        Assert.Equal("Stay:BC", Step());
        Assert.Equal(1, _book.count);
    }

    [Fact]
    public void Collision_and_trigger_pairs_of_the_same_colliders_are_kept_apart()
    {
        // The ball turning into a trigger as it falls ends its contacts and starts overlaps.
        _book.Begin(1, "A", 2, "B", false, Vector2.Zero, Vector2.Zero);
        Step();
        _book.End(1, 2, false);
        _book.Begin(1, "A", 2, "B", true, Vector2.Zero, Vector2.Zero);
        // The trigger flag is part of the pair's identity, so one ends and the other begins in the
        // same step instead of merging into a Stay.
        Assert.Equal("Exit:AB Enter:ABt", Step());
    }

    [Fact]
    public void Relative_velocity_is_taken_when_the_touch_begins_and_seen_from_the_lower_id()
    {
        _book.Begin(7, "B", 4, "A", false, new Vector2(0, -5), new Vector2(1, 0));
        Step();
        // Each velocity belongs to the collider in the same position of the call. The result is
        // that of the higher id less that of the lower: (0, -5) - (1, 0) = (-1, -5).
        Assert.Equal(new Vector2(0, -5) - new Vector2(1, 0), _events[0].enterRelativeVelocity);
        // Another part of a pair that already touches: its velocities must not replace those
        // stored at the first touch.
        _book.Begin(7, "B", 4, "A", false, new Vector2(9, 9), Vector2.Zero);
        Step();
        Assert.Equal(new Vector2(0, -5) - new Vector2(1, 0), _events[0].enterRelativeVelocity);
    }

    [Fact]
    public void Many_pairs_grow_the_tables_and_keep_their_order()
    {
        for (int i = 0; i < 200; i++)
        {
            _book.Begin(0, "X", i + 1, "Y" + i, false, Vector2.Zero, Vector2.Zero);
        }

        Step();
        Assert.Equal(200, _events.Count);
        // Events follow the order in which the pairs began, even after the tables have grown. Id 0
        // is the lowest, so "X" is always side a and the varying name is side b.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => "Y" + i), _events.Select(e => e.b));
        for (int i = 0; i < 200; i += 2)
        {
            // Ends the pairs with odd ids 1, 3 up to 199. The next step reports those 100 exits,
            // and the one after holds just the 100 pairs with even ids.
            _book.End(0, i + 1, false);
        }

        Step();
        Assert.Equal(100, _events.Count(e => e.phase == ContactPhase.Exit));
        Step();
        Assert.Equal(100, _events.Count);
        Assert.All(_events, e => Assert.Equal(ContactPhase.Stay, e.phase));
        Assert.True(_book.IsTouching(0, 2, false));
        Assert.False(_book.IsTouching(0, 1, false));
    }
}
