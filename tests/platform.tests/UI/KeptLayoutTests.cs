/*
 * Compares what a reused UIDrawList holds with what a fresh one lists, by turning commands and
 * vertices into text. Each test builds a Scene, and Draw lays out before it lists, since the list
 * is made from the laid-out rectangles. The theory makes one change after a settled draw, draws
 * again with the same list, then calls UISystem.AllChanged and draws into a new list to get the
 * expected text. The other two tests hide the world canvas for over a thousand builds and read
 * this thread's allocation counter around the builds they measure, so nothing else that allocates
 * may come between the two readings.
 */
namespace Lifebubble.Platform.Tests.UiWidgets;

/// <summary>Canvases keep their layout and what they draw between frames. Whatever game code changes after the
/// frame's input, the frame's drawing shows it: the kept result equals laying out and listing everything afresh.</summary>
public class KeptLayoutTests
{
    /// <summary>
    /// Holds two canvases, the host's own and a world-space one, and keeps in fields the objects
    /// that the change cases touch. The column's children are made in the order label, spacer,
    /// icon, which is the sibling order that the layout cases start from.
    /// </summary>
    sealed class Scene
    {
        public readonly UiHost Host = new();
        public readonly Camera Camera;
        public readonly RectTransform Column, Spacer, Second, Other, Label;
        public readonly Text Text;
        public readonly Image Icon, Badge;
        public readonly Button Button;
        public readonly VerticalLayoutGroup Group;
        public readonly LayoutElement Element;
        public readonly CanvasGroup Fade, Outer;
        public readonly GameObject Holder;
        public readonly Sprite Wide = new("wide", 64, 16), Square = new("square", 16, 16);

        public Scene()
        {
            var camObject = new GameObject("camera");
            camObject.transform.position = new Vector3(0, 2, -10);
            Camera = camObject.AddComponent<Camera>();

            var canvas = Host.Canvas.transform;
            Column = UiHost.Element("column", canvas, new Vector2(400, 600));
            Group = Column.gameObject.AddComponent<VerticalLayoutGroup>();
            Group.spacing = 10;
            Fade = Column.gameObject.AddComponent<CanvasGroup>();
            Label = UiHost.Element("label", Column.transform, new Vector2(300, 80));
            Text = Label.gameObject.AddComponent<Text>();
            Text.text = "Logs";
            // Has no graphic, so switching it off or moving it away shows only in the place of its
            // siblings.
            Spacer = UiHost.Element("spacer", Column.transform, new Vector2(300, 40));
            Second = UiHost.Element("icon", Column.transform, new Vector2(100, 100));
            Icon = Second.gameObject.AddComponent<Image>();
            Icon.sprite = Square;
            Element = Second.gameObject.AddComponent<LayoutElement>();
            Button = Host.AddButton("button", new Vector2(300, -200), new Vector2(160, 60));
            // A second layout, empty at first, for the spacer to be moved into.
            Other = UiHost.Element("other", canvas, new Vector2(200, 200), null, new Vector2(-400, 0));
            Other.gameObject.AddComponent<VerticalLayoutGroup>();

            // A price tag in the world, on an object that moves, under a fade that sits above its canvas.
            Holder = new GameObject("holder");
            Outer = Holder.AddComponent<CanvasGroup>();
            var tag = new GameObject("tag", Holder.transform);
            var world = tag.AddComponent<Canvas>();
            world.renderMode = RenderMode.WorldSpace;
            world.rectTransform.sizeDelta = new Vector2(200, 80);
            // Brings the 200 by 80 canvas down to 2 by 0.8 world units.
            tag.transform.localScale = new Vector3(0.01f);
            var badge = UiHost.Element("badge", tag.transform, new Vector2(60, 60));
            Badge = badge.gameObject.AddComponent<Image>();
            var price = UiHost.Element("price", tag.transform, new Vector2(120, 60), null, new Vector2(50, 0));
            price.gameObject.AddComponent<Text>().text = "10";
        }
    }

    [Theory]
    [InlineData("text")]
    [InlineData("font size")]
    [InlineData("alignment")]
    [InlineData("colour")]
    [InlineData("sprite")]
    [InlineData("preserve aspect")]
    [InlineData("fill")]
    [InlineData("moved by its transform")]
    [InlineData("turned")]
    [InlineData("resized")]
    [InlineData("anchors")]
    [InlineData("switched off in a layout")]
    [InlineData("empty spacer switched off")]
    [InlineData("component switched off")]
    [InlineData("layout spacing")]
    [InlineData("preferred height")]
    [InlineData("canvas group alpha")]
    [InlineData("fade above a world canvas")]
    [InlineData("moved to another layout")]
    [InlineData("sibling order")]
    [InlineData("world canvas carried")]
    [InlineData("added")]
    [InlineData("destroyed")]
    [InlineData("button not interactable")]
    [InlineData("button colour")]
    public void A_change_after_the_input_shows_in_the_same_frame(string change)
    {
        var s = new Scene();
        var list = new UIDrawList();
        // This draw, the host's frame and the draw after it leave the list with a settled result
        // to reuse. Without them the change would meet a first build, where nothing is kept yet.
        Draw(s, list);
        s.Host.Frame(false, Vector2.Zero);
        string before = Draw(s, list);

        switch (change)
        {
            case "text": s.Text.text = "Logs and planks for the bridge"; break;
            case "font size": s.Text.fontSize = 20; break;
            case "alignment": s.Text.alignment = TextAnchor.UpperLeft; break;
            case "colour": s.Icon.color = new Color(1, 0, 0); break;
            case "sprite": s.Icon.sprite = s.Wide; break;
            // The icon is 100 by 100, so with the square sprite keeping the aspect would change
            // nothing; the 64 by 16 one is needed. The draw between makes the wide sprite part of
            // the kept result, leaving preserveAspect as the only change still to be noticed.
            case "preserve aspect": s.Icon.sprite = s.Wide; Draw(s, list); s.Icon.preserveAspect = true; break;
            case "fill": s.Icon.type = ImageType.Filled; s.Icon.fillAmount = 0.3f; break;
            case "moved by its transform": s.Button.transform.localPosition = new Vector3(10, 20, 0); break;
            case "turned": s.Button.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f); break;
            case "resized": s.Button.rectTransform.sizeDelta = new Vector2(240, 60); break;
            case "anchors": s.Button.rectTransform.anchorMin = new Vector2(0, 0.5f); break;
            case "switched off in a layout": s.Label.gameObject.SetActive(false); break;
            case "empty spacer switched off": s.Spacer.gameObject.SetActive(false); break;
            case "component switched off": s.Icon.enabled = false; break;
            case "layout spacing": s.Group.spacing = 30; break;
            // The preferred height counts only once the group controls its children's heights.
            // That switch is drawn first, so the last draw has just the new height to pick up.
            case "preferred height": s.Group.childControlHeight = true; Draw(s, list); s.Element.preferredHeight = 150; break;
            case "canvas group alpha": s.Fade.alpha = 0.5f; break;
            case "fade above a world canvas": s.Outer.alpha = 0.4f; break;
            case "moved to another layout": s.Spacer.transform.SetParent(s.Other.transform, false); break;
            case "sibling order": s.Second.transform.SetAsFirstSibling(); break;
            case "world canvas carried": s.Holder.transform.position = new Vector3(1, 0.5f, 2); break;
            case "added": UiHost.Element("new", s.Column.transform, new Vector2(200, 50)).gameObject.AddComponent<Image>(); break;
            case "destroyed": EngineObject.DestroyImmediate(s.Label.gameObject); break;
            case "button not interactable": s.Button.interactable = false; break;
            case "button colour": s.Button.normalColor = new Color(0.2f, 0.6f, 1f); break;
            // A row above without a case here fails with its own name as the message.
            default: throw new ArgumentException(change);
        }
        string kept = Draw(s, list);

        // A change that drew nothing new would make the comparison below pass without testing
        // anything.
        Assert.NotEqual(before, kept);
        // Must come after kept has been taken. It makes the next layout start over, and the new
        // list has no earlier listing to reuse, so neither half of the expected text rests on kept
        // results.
        UISystem.AllChanged();
        Assert.Equal(Draw(s, new UIDrawList()), kept);
    }

    /// <summary>A world label hidden long enough for the draw list to forget it (a pooled damage number, a bar that
    /// hides after a hit) draws as before when shown again, in a listing the list kept, making nothing new.</summary>
    [Fact]
    public void A_canvas_forgotten_while_hidden_draws_the_same_when_shown_again_without_allocating()
    {
        var s = new Scene();
        var list = new UIDrawList();
        string shown = Draw(s, list);
        long spent = 0;
        for (int round = 0; round < 3; round++)
        {
            s.Holder.SetActive(false);
            // Layout and build run as in ordinary frames, because it is the passing of builds
            // while hidden that makes the list let go of the canvas.
            for (int i = 0; i < 1300; i++) { UISystem.UpdateLayout(); list.Build(s.Camera); }
            s.Holder.SetActive(true);
            // Laid out before the counter is read, so that only the build is measured.
            UISystem.UpdateLayout();
            long before = GC.GetAllocatedBytesForCurrentThread();
            list.Build(s.Camera);
            // Round 0 is left out, as the first return may still create things that later rounds
            // reuse. Rounds 1 and 2 together must allocate nothing.
            if (round > 0) spent += GC.GetAllocatedBytesForCurrentThread() - before;
            // Draw builds strings and so allocates, which does no harm here: the counter has been
            // read already and is read anew in the next round.
            Assert.Equal(shown, Draw(s, list));
        }
        Assert.Equal(0, spent);
    }

    /// <summary>Letting go of a canvas hidden a long while is part of some frame: that frame allocates nothing, the
    /// first time too.</summary>
    [Fact]
    public void Forgetting_a_long_hidden_canvas_allocates_nothing()
    {
        var s = new Scene();
        var list = new UIDrawList();
        Draw(s, list);
        s.Holder.SetActive(false);
        // Ten hidden builds get the one-time work of hiding out of the way before the counter is
        // read. The build that lets go of the canvas then falls among the 1300 measured, and its
        // cost is not excused as a first time.
        for (int i = 0; i < 10; i++) { UISystem.UpdateLayout(); list.Build(s.Camera); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1300; i++) { UISystem.UpdateLayout(); list.Build(s.Camera); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>What a frame's drawing does: lay out what changed, list what the canvases draw; as text to compare.</summary>
    static string Draw(Scene s, UIDrawList list)
    {
        UISystem.UpdateLayout();
        list.Build(s.Camera);
        var sb = new System.Text.StringBuilder();
        foreach (var c in list.Commands)
        {
            sb.Append($"{c.kind} {c.sprite?.name} {c.first} {c.count} {c.toTarget} {c.color} {c.world} {c.fontSize}");
            // Commands without text skip this. For the others the wrapped lines are written with
            // their places, so a different line break or alignment shows even where the string is
            // the same.
            if (c.text != null)
                foreach (var l in c.text.Lines) sb.Append($" [{c.text.text.Substring(l.start, l.length)} {l.x} {l.top} {l.width}]");
            sb.AppendLine();
        }
        // Bounded by VertexCount and not by the size of Vertices, so just the vertices counted for
        // this build are compared.
        for (int i = 0; i < list.VertexCount; i++)
        {
            var v = list.Vertices[i];
            sb.AppendLine($"{v.position} {v.uv} {v.color}");
        }
        return sb.ToString();
    }
}
