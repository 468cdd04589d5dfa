/*
 * Checks the draw commands that the UI produces, rather than pixels. A test builds canvases and
 * graphics, runs a frame, and reads the commands in drawing order, from the overlay list for plain
 * canvases or from a camera's pass for canvases bound to a camera. The allocation tests skip the
 * frame helper and call the UI and render steps themselves, so that only those are measured. They
 * depend on a warm-up before the first count, and on preparing the UI before rendering it.
 */
using System.Numerics;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;

namespace Quibbet.Engine.Tests.UI;

public class UIDrawTests : UIFixture
{
    /// <summary>
    /// Copies the commands out through GetSorted, so index 0 is the one drawn first, whatever order
    /// they were added in.
    /// </summary>
    private static List<DrawCommand> Sorted(DrawList list)
    {
        var result = new List<DrawCommand>();
        for (int i = 0; i < list.count; i++)
        {
            result.Add(list.GetSorted(i));
        }

        return result;
    }

    private List<DrawCommand> Overlay()
    {
        // The list is filled by running a frame, so changes made to the scene beforehand show up
        // in the result.
        Frame();
        return Sorted(RenderSystem.current.overlay);
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_children_over_parents()
    {
        // The canvas with the higher order is made first, so creation order alone would give the
        // wrong result.
        var top = Panel("top", MakeCanvas("B", 3), 0, 0, 50, 50, record: false);
        top.color = Color.red;
        var bottom = Panel("bottom", MakeCanvas("A", 1), 0, 0, 100, 100, record: false);
        bottom.color = Color.blue;
        var child = Panel("child", bottom, 10, 10, 20, 20, record: false);
        child.color = Color.green;
        var colors = Overlay().Select(c => c.color).ToList();
        // Blue has order 1 and red has order 3. The green child belongs to the blue panel's
        // canvas, so it comes after its parent but still before red.
        Assert.Equal(new[] { Color.blue, Color.green, Color.red }, colors);
    }

    [Fact]
    public void An_image_is_drawn_in_screen_pixels_with_group_alpha()
    {
        var c = MakeCanvas("C");
        var group = Box("g", c, 0, 0, 540, 960).gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var image = Panel("p", group, 10, 20, 100, 50, record: false);
        image.color = new Color(1, 1, 1, 0.8f);
        var cmd = Assert.Single(Overlay());
        Assert.Equal(DrawKind.Quad, cmd.kind);
        Assert.Equal(new Vector2(10, 20), cmd.p0);
        // p0 and p2 are opposite corners of the quad: (10, 20) plus the size (100, 50) is (110,
        // 70).
        Assert.Equal(new Vector2(110, 70), cmd.p2);
        // The group's alpha multiplies the image's own: 0.5 times 0.8.
        Assert.Equal(0.4f, cmd.color.a, 5);
        // An image without a sprite is drawn with the shared white texture, so its colour shows
        // unchanged.
        Assert.Same(Texture2D.whiteTexture, cmd.texture);

        group.alpha = 0f;
        // A fully transparent group yields no command at all, not one with zero alpha.
        Assert.Empty(Overlay());
    }

    [Fact]
    public void A_sprite_image_shows_its_region_of_the_texture()
    {
        var texture = new Texture2D(64, 32);
        // The region covers x 16 to 48 of 64 and y 0 to 16 of 32, which is u 0.25 to 0.75 and v 0
        // to 0.5.
        var sprite = Sprite.Create(texture, new Rect(16, 0, 32, 16), new Vector2(0.5f, 0.5f));
        var image = Panel("p", MakeCanvas("C"), 0, 0, 100, 100, record: false);
        image.sprite = sprite;
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Horizontal;
        image.fillAmount = 0.5f;
        var cmd = Assert.Single(Overlay());
        Assert.Same(texture, cmd.texture);
        Assert.Equal(new Vector2(0.25f, 0f), cmd.uvMin);
        // Half the fill keeps half of the region's width, so u ends at 0.25 + 0.25 = 0.5, while v
        // still reaches the region's top.
        Assert.Equal(new Vector2(0.5f, 0.5f), cmd.uvMax);
        // The quad is shortened along with the texture, 50 of 100 wide, so the picture is cut off
        // and not squeezed.
        Assert.Equal(new Vector2(50, 100), cmd.p2);
    }

    [Fact]
    public void A_rect_mask_cuts_images_and_their_texture_with_them()
    {
        var c = MakeCanvas("C");
        var viewport = Box("viewport", c, 100, 100, 200, 200);
        viewport.gameObject.AddComponent<RectMask>();
        Panel("half out", viewport, 150, 0, 100, 100, record: false);
        Panel("all out", viewport, 300, 0, 50, 50, record: false);
        // The viewport spans x 100 to 300. The first panel covers 250 to 350 and is cut; the
        // second starts at 400, so it yields no command.
        var cmd = Assert.Single(Overlay());
        Assert.Equal(new Vector2(250, 100), cmd.p0);
        Assert.Equal(new Vector2(300, 200), cmd.p2);
        // Only 50 of the panel's 100 units remain, so u stops at 0.5. Without that the whole
        // texture would be squeezed into the visible half.
        Assert.Equal(new Vector2(0.5f, 1f), cmd.uvMax);
    }

    [Fact]
    public void Rich_text_draws_one_command_per_styled_run()
    {
        var label = Box("label", MakeCanvas("C"), 0, 0, 400, 100).gameObject.AddComponent<Text>();
        label.fontSize = 20;
        label.color = Color.white;
        label.text = "ab <color=#ff000080>cd</color> <b>e</b>";
        var cmds = Overlay();
        Assert.All(cmds, c => Assert.Equal(DrawKind.Text, c.kind));
        // Each command carries the whole visible text and picks its run by start and length, so no
        // substring has to be made for drawing.
        Assert.All(cmds, c => Assert.Equal("ab cd e", c.text));
        var parts = cmds.Select(c => c.text!.Substring(c.textStart, c.textLength)).ToList();
        // Bold is drawn twice, a little apart.
        Assert.Equal(new[] { "ab ", "cd", " ", "e", "e" }, parts);
        // The tag's last two digits, 80 in hexadecimal, are an alpha of 128. The tag's colour
        // takes the place of the label's.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), cmds[1].color);
        Assert.Equal(Color.white, cmds[0].color);
        Assert.True(cmds[4].p0.X > cmds[3].p0.X);
        // The first line's top-left corner is at the rectangle's top-left.
        Assert.Equal(0f, cmds[0].p0.X, 3);
        Assert.Equal(100f, cmds[0].p0.Y, 3);
        // For text, p1 and p3 are not corners but directions of length one: along the line, and
        // down from its top.
        Assert.Equal(new Vector2(1, 0), cmds[0].p1);
        Assert.Equal(new Vector2(0, -1), cmds[0].p3);
    }

    [Fact]
    public void An_unchanged_label_is_laid_out_once_and_draws_without_allocating()
    {
        var c = MakeCanvas("C");
        var label = Box("label", c, 0, 0, 300, 100).gameObject.AddComponent<Text>();
        label.text = "<b>Episode</b> <color=#ffcc00>2</color> of 3, a longer line that wraps";
        var image = Panel("p", c, 0, 200, 100, 100, record: false);
        image.gameObject.AddComponent<Button>();
        // Lets the first layout and other one-time work happen before the counts below are taken.
        Frame(5);
        int layouts = label.layoutCount;
        var ui = UISystem.For(host);
        var render = RenderSystem.current;
        int commands = render.overlay.count;
        var events = EventSystem.current;

        // The UI's own share of a frame (the host's loop is measured by its own tests). The runtime
        // itself sometimes allocates on this thread while it recompiles hot methods, so the least of
        // a few rounds is taken: a real allocation in a frame shows in every round.
        long allocated = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                // Input, then preparation, then rendering: rendering uses what Prepare has brought
                // up to date.
                events.ProcessInput();
                ui.Prepare();
                render.Render();
            }

            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // More than a hundred further frames must not lay out the unchanged text again.
        Assert.Equal(layouts, label.layoutCount);
        Assert.Equal(0, allocated);
        Assert.Equal(commands, render.overlay.count);
        // Guards against an empty success: drawing nothing would also allocate nothing. The two
        // coloured or bold runs and the image already account for more than three commands, as
        // bold is drawn twice.
        Assert.True(commands >= 3);
    }

    [Fact]
    public void A_label_fed_cached_strings_allocates_nothing_when_its_text_changes_every_frame()
    {
        // As the HUD clock's digit places: each frame a new text, each text a string made once.
        string[] digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
        var label = Box("digit", MakeCanvas("C"), 0, 0, 40, 60).gameObject.AddComponent<Text>();
        label.fontSize = 40;
        label.color = Color.white;
        var ui = UISystem.For(host);
        var render = RenderSystem.current;
        // Shows each digit once before measuring, so that work done only the first time a
        // character appears is not counted.
        for (int i = 0; i < digits.Length; i++)
        {
            label.text = digits[i];
            ui.Prepare();
            render.Render();
        }

        int layouts = label.layoutCount;
        long allocated = long.MaxValue; // the least of a few rounds, as above
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++)
            {
                // A step of 7 through ten digits gives 0, 7, 4, 1, 8, 5, 2, 9, 6, 3 and repeats,
                // so neighbours always differ. A round ends on 3 and the next starts on 0, so each
                // assignment is a real change.
                label.text = digits[(i * 7) % digits.Length];
                ui.Prepare();
                render.Render();
            }

            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        Assert.Equal(layouts + (5 * 30), label.layoutCount); // each change was laid out again, not skipped
        // The last round left "3" showing, so this is one more change, and it proves that the
        // drawn text is the new one.
        label.text = "7";
        var cmd = Assert.Single(Overlay());
        Assert.Equal("7", cmd.text!.Substring(cmd.textStart, cmd.textLength));
    }

    [Theory]
    [InlineData("<b>12</b>", "<b>34</b>", "34")] // tags around new characters
    [InlineData("<b>12</b>", "<i>12</i>", "12")] // the same characters under other tags
    [InlineData("<b>12</b>", "12", "12")] // tags dropped
    [InlineData("12", "<b>1</b>", "1")] // tags added, fewer characters
    [InlineData("a<b", "a<b", "a<b")] // an unpaired tag shows as written
    public void A_changed_text_shows_its_own_characters(string first, string second, string shown)
    {
        var label = Box("label", MakeCanvas("C"), 0, 0, 400, 100).gameObject.AddComponent<Text>();
        label.color = Color.white;
        label.text = first;
        // Draws the first text, so that the second assignment meets a label that already holds
        // laid-out content.
        Overlay();
        label.text = second;
        var cmds = Overlay();
        Assert.Equal(shown, label.visibleText);
        // Joins what was really drawn. Bold gives two commands with the same start, so a command
        // that starts where the previous one did is skipped; otherwise a bold "34" would read
        // "3434".
        Assert.Equal(shown, string.Concat(cmds.Where((_, i) => i == 0 || cmds[i].textStart != cmds[i - 1].textStart).Select(c => c.text!.Substring(c.textStart, c.textLength))));
    }

    [Fact]
    public void A_camera_canvas_is_drawn_in_the_cameras_world_by_its_sorting_order()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.orthographicSize = 5f; // 10 units high over 960 pixels
        var canvas = MakeCanvas("C", 7);
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        // The panel's corner is at the centre of the 540 x 960 screen, which is the world's origin
        // for this camera. At 96 pixels a unit, its 96 pixels become one unit.
        Panel("p", canvas, 270, 480, 96, 96, record: false);
        Frame();
        // A canvas bound to a camera must appear in that camera's pass only, not in the overlay as
        // well.
        Assert.Empty(Sorted(RenderSystem.current.overlay));
        var cmd = Assert.Single(Sorted(RenderSystem.current.GetPass(0).list));
        Assert.Equal(7, cmd.sortingOrder);
        Assert.Equal(0f, cmd.p0.X, 3);
        Assert.Equal(0f, cmd.p0.Y, 3);
        Assert.Equal(1f, cmd.p2.X, 3);
        Assert.Equal(1f, cmd.p2.Y, 3);
    }

    [Fact]
    public void Nested_camera_canvases_interleave_with_sprites_by_sorting_order()
    {
        // A book: its own canvas at order 100, its cover canvas at 105, a ribbon sprite at 104.
        var camera = new GameObject("camera").AddComponent<Camera>();
        var shelf = MakeCanvas("Shelf", 0);
        shelf.renderMode = RenderMode.ScreenSpaceCamera;
        shelf.worldCamera = camera;
        // The nested canvases are given neither a render mode nor a camera here, yet their panels
        // are expected in the camera's pass with the shelf's. Overriding the sorting gives them
        // orders of their own.
        var book = MakeCanvas("Book", 100, shelf.transform, overrideSorting: true);
        Panel("page", book, 0, 0, 100, 100, record: false).color = Color.white;
        var cover = MakeCanvas("Cover", 105, book.transform, overrideSorting: true);
        Panel("cover", cover, 0, 0, 100, 100, record: false).color = Color.blue;
        var ribbon = new GameObject("ribbon").AddComponent<SpriteRenderer>();
        ribbon.sprite = Sprite.Create(new Texture2D(4, 4));
        ribbon.color = Color.red;
        ribbon.sortingOrder = 104;
        Frame();
        var colors = Sorted(RenderSystem.current.GetPass(0).list).Select(c => c.color).ToList();
        // Orders 100, 104 and 105: the sprite lands between two canvases although one is nested in
        // the other, so a canvas and its children can't be drawn as one block.
        Assert.Equal(new[] { Color.white, Color.red, Color.blue }, colors);
    }

    [Fact]
    public void A_canvas_drawn_through_a_camera_into_a_picture_fills_the_picture_not_the_screen()
    {
        // An off-screen card of 200 x 100 pixels while the screen is 540 x 960.
        var camera = new GameObject("card camera").AddComponent<Camera>();
        camera.targetTexture = new RenderTexture(200, 100);
        // Two units over 100 pixels make 50 pixels a unit, so the 200-pixel width spans 4 units,
        // from -2 to 2.
        camera.orthographicSize = 1f; // 2 units high, 4 wide
        var card = MakeCanvas("Card", 3);
        card.renderMode = RenderMode.ScreenSpaceCamera;
        card.worldCamera = camera;
        var corner = Panel("top right", card, 0, 0, 20, 20, record: false);
        // Anchors and pivot at (1, 1) with no offset pin the panel's top-right corner to the
        // canvas's, so its place depends on the size the canvas was given.
        corner.rectTransform.anchorMin = Vector2.One;
        corner.rectTransform.anchorMax = Vector2.One;
        corner.rectTransform.pivot = Vector2.One;
        corner.rectTransform.anchoredPosition = Vector2.Zero;
        // A plain canvas in the same frame shows that the picture's size applies only to the
        // canvas drawn into it.
        var screen = MakeCanvas("Screen", 0);
        Frame();

        Assert.Equal(new Vector2(200f, 100f), card.rectTransform.sizeDelta);
        Assert.Equal(new Vector2(540f, 960f), screen.rectTransform.sizeDelta);
        // The corner panel ends at the picture's top-right corner: (2, 1) in the camera's world.
        var cmd = Assert.Single(Sorted(RenderSystem.current.GetPass(0).list));
        // Takes the largest value of all four corners, so the check does not depend on the order
        // in which the quad lists them.
        float right = Math.Max(Math.Max(cmd.p0.X, cmd.p1.X), Math.Max(cmd.p2.X, cmd.p3.X));
        float top = Math.Max(Math.Max(cmd.p0.Y, cmd.p1.Y), Math.Max(cmd.p2.Y, cmd.p3.Y));
        Assert.Equal(2f, right, 3);
        Assert.Equal(1f, top, 3);
    }
}
