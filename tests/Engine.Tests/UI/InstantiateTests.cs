using System.Numerics;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;

namespace Quibbet.Engine.Tests.UI;

public class InstantiateTests : UIFixture
{
    [Fact]
    public void A_copied_button_and_its_label_are_drawn_and_clicked_on_their_own()
    {
        var c = MakeCanvas("C");
        var image = Panel("slot", c, 0, 0, 100, 100, record: false);
        var button = image.gameObject.AddComponent<Button>();
        var label = Box("label", image, 0, 0, 100, 100).gameObject.AddComponent<Text>();
        label.text = "1-1";
        int templateClicks = 0;
        button.onClick.AddListener(() => templateClicks++);
        Frame(2);

        var copy = EngineObject.Instantiate(image.gameObject, c.transform);
        var copyRect = (RectTransform)copy.transform;
        copyRect.anchoredPosition = new Vector2(200, 0);
        int copyClicks = 0;
        copy.GetComponent<Button>()!.onClick.AddListener(() => copyClicks++);
        Frame();

        Click(250, 50);
        Assert.Equal(1, copyClicks);
        Assert.Equal(0, templateClicks);
        Click(50, 50);
        Assert.Equal(1, templateClicks);
        Assert.Equal(1, copyClicks);

        // Both slots and both labels are drawn, each where it belongs.
        var overlay = RenderSystem.current.overlay;
        var quads = new List<Vector2>();
        var texts = new List<string>();
        for (int i = 0; i < overlay.count; i++)
        {
            var cmd = overlay.GetSorted(i);
            if (cmd.kind == DrawKind.Quad)
            {
                quads.Add(cmd.p0);
            }
            else
            {
                texts.Add(cmd.text!.Substring(cmd.textStart, cmd.textLength));
            }
        }

        Assert.Equal(new[] { Vector2.Zero, new Vector2(200, 0) }, quads);
        Assert.Equal(new[] { "1-1", "1-1" }, texts);
    }

    [Theory]
    // rows placed by code: the row's anchors, where code puts it (local) → its place after the layout
    [InlineData(0.5f, 0.5f, 0f, -135f)] // anchored at the list's centre
    [InlineData(0.5f, 1f, 20f, -300f)] // hanging from the list's top
    public void A_copy_placed_by_code_before_its_first_layout_stays_there(float anchorX, float anchorY, float x, float y)
    {
        var c = MakeCanvas("C");
        var list = Box("list", c, 0, 0, 400, 800);
        var row = Box("row", list, 0, 0, 100, 50);
        row.anchorMin = row.anchorMax = new Vector2(anchorX, anchorY);
        row.gameObject.SetActive(false);
        Frame();

        var copy = EngineObject.Instantiate(row.gameObject, list);
        copy.SetActive(true);
        copy.transform.localPosition = new Vector3(x, y, 0f);
        Frame();

        Assert.Equal(new Vector3(x, y, 0f), copy.transform.localPosition);
        // The layout took it as the anchored position: a change of the list's size keeps it in place
        // relative to the row's anchor.
        var rt = (RectTransform)copy.transform;
        Vector2 anchored = rt.anchoredPosition;
        list.sizeDelta += new Vector2(0f, 100f);
        Frame();
        Assert.Equal(anchored, rt.anchoredPosition);
        Assert.Equal(x, rt.localPosition.X, 3);
    }
}
