/*
 * Checks how pointer input finds a widget and which events it then receives, in what order. Some
 * tests call Ui.Raycast directly; the others move, press and release a simulated mouse or touch.
 * Recorder components made by Target write into one shared list, so the order across several
 * widgets can be compared as a whole. Positions are in a 1000×500 window whose centre is (500,
 * 250), where widgets without an offset lie. The later tests cover real buttons, a throwing
 * listener and copied templates.
 */
using System.Numerics;
using Kez.Engine.Input;
using Kez.Engine.UI;

namespace Kez.Engine.Tests.UI;

public class PointerEventTests : UiTest
{
    /// <summary>Records every pointer event it gets, as "name:Event".</summary>
    sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        /// <summary>
        /// Starts as a private list, but Target swaps in a shared one so that entries of different
        /// widgets interleave in time order.
        /// </summary>
        public List<string> Events = new();
        public void OnPointerEnter(PointerEventData e) => Events.Add(Name + ":Enter");
        public void OnPointerExit(PointerEventData e) => Events.Add(Name + ":Exit");
        public void OnPointerDown(PointerEventData e) => Events.Add(Name + ":Down");
        public void OnPointerUp(PointerEventData e) => Events.Add(Name + ":Up");
        public void OnPointerClick(PointerEventData e) => Events.Add(Name + ":Click");
        public void OnBeginDrag(PointerEventData e) => Events.Add(Name + ":BeginDrag");
        /// <summary>
        /// Repeated drag events are folded into one entry, so tests don't depend on how many moves
        /// a drag is split into. The check looks at the last entry of the shared list, so a drag is
        /// written again once another event has come between.
        /// </summary>
        public void OnDrag(PointerEventData e) { if (Events.Count == 0 || Events[^1] != Name + ":Drag") Events.Add(Name + ":Drag"); }
        public void OnEndDrag(PointerEventData e) => Events.Add(Name + ":EndDrag");
        /// <summary>
        /// Adds the name of the dragged object after "&lt;". With no drag source the name part is
        /// empty.
        /// </summary>
        public void OnDrop(PointerEventData e) => Events.Add(Name + ":Drop<" + e.PointerDrag?.Name);
    }

    /// <summary>
    /// Makes a widget that can be hit, thanks to its Image, and that logs into the given list.
    /// Callers pass the same list to several targets when they compare order.
    /// </summary>
    Recorder Target(SceneObject parent, string name, Vector2 size, Vector2 pos, List<string> log)
    {
        var rt = Widget(parent, name, size, pos);
        rt.SceneObject.AddComponent<Image>();
        var r = rt.SceneObject.AddComponent<Recorder>();
        r.Events = log;
        return r;
    }

    /// <summary>
    /// Changes one rule at a time and casts at the same point again. No step is run in between, so
    /// each change must show in the very next cast.
    /// </summary>
    [Fact]
    public void The_topmost_widget_takes_the_hit_by_canvas_order_then_hierarchy()
    {
        var low = NewCanvas(0, "Low");
        var high = NewCanvas(5, "High");
        var a = Widget(low, "A", new Vector2(200, 200)).SceneObject.AddComponent<Image>();
        var b = Widget(low, "B", new Vector2(100, 100)).SceneObject.AddComponent<Image>();
        var child = Widget(a, "AChild", new Vector2(50, 50)).SceneObject.AddComponent<Image>();
        var centre = new Vector2(500, 250);
        Assert.Same(b, Ui.Raycast(centre));                   // later sibling over earlier sibling and its children
        b.SceneObject.SetAsFirstSibling();
        Assert.Same(child, Ui.Raycast(centre));               // children over their parent
        child.RaycastTarget = false;
        Assert.Same(a, Ui.Raycast(centre));

        var top = Widget(high, "Top", new Vector2(20, 20)).SceneObject.AddComponent<Image>();
        Assert.Same(top, Ui.Raycast(centre));                 // a higher sort order wins
        // Sort order outranks creation order: -1 puts the second canvas below the first, which has
        // 0, so A is hit again.
        high.SortOrder = -1;
        Assert.Same(a, Ui.Raycast(centre));

        high.SortOrder = 10;
        // The canvas is on top again with order 10, but its group lets rays through, so the hit
        // falls to the canvas below.
        high.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Same(a, Ui.Raycast(centre));
        // Switching A off takes its child out as well, which leaves B. The point (5, 5) below lies
        // outside all of them and gives null.
        a.SceneObject.SetActive(false);
        Assert.Same(b, Ui.Raycast(centre));
        Assert.Null(Ui.Raycast(new Vector2(5, 5)));
    }

    /// <summary>
    /// The row spans x from 350 to 650 but its mask just 450 to 550, so the point at 620 lies on
    /// the row and still hits nothing.
    /// </summary>
    [Fact]
    public void A_mask_clips_hits_to_its_rectangle()
    {
        var c = NewCanvas();
        var view = Widget(c, "Viewport", new Vector2(100, 100));
        view.SceneObject.AddComponent<RectMask>();
        var inside = Widget(view, "Row", new Vector2(300, 20)).SceneObject.AddComponent<Image>();
        Assert.Same(inside, Ui.Raycast(new Vector2(500, 250)));
        Assert.Null(Ui.Raycast(new Vector2(620, 250)));
    }

    /// <summary>
    /// Hover reaches the parents of the hit widget, innermost first, while press, release and click
    /// stop at the button although the panel handles them too.
    /// </summary>
    [Fact]
    public void Press_and_release_on_one_widget_clicks_and_hover_goes_up_the_hierarchy()
    {
        var c = NewCanvas();
        var log = new List<string>();
        var panel = Target(c.SceneObject, "Panel", new Vector2(300, 300), Vector2.Zero, log);
        var button = Target(panel.SceneObject, "Button", new Vector2(100, 40), Vector2.Zero, log);
        // Puts the pointer outside both widgets first, so that the next move is a real entry.
        MouseTo(new Vector2(10, 10));
        MouseTo(new Vector2(500, 250));
        Assert.Equal(new[] { "Button:Enter", "Panel:Enter" }, log);
        Assert.True(Ui.EventSystem.IsPointerOverWidget());
        log.Clear();
        MouseDown(); MouseUp();
        Assert.Equal(new[] { "Button:Down", "Button:Up", "Button:Click" }, log);
        log.Clear();
        // This point is on the panel, which covers y from 100 to 400, but above the button, which
        // starts at 230. The panel was already hovered and gets no second Enter.
        MouseTo(new Vector2(500, 120));
        Assert.Equal(new[] { "Button:Exit" }, log);
        log.Clear();
        MouseTo(new Vector2(5, 5));
        Assert.Equal(new[] { "Panel:Exit" }, log);
        Assert.False(Ui.EventSystem.IsPointerOverWidget());
    }

    /// <summary>
    /// The press is on Left, centred at x = 300, and the release on Right, centred at 700. The
    /// pressed widget is still told of the release, so it can leave its pressed look, but gets no
    /// click.
    /// </summary>
    [Fact]
    public void Releasing_away_from_the_pressed_widget_does_not_click()
    {
        var c = NewCanvas();
        var log = new List<string>();
        Target(c.SceneObject, "Left", new Vector2(100, 100), new Vector2(-200, 0), log);
        var rightRt = Widget(c, "Right", new Vector2(100, 100), new Vector2(200, 0));
        rightRt.SceneObject.AddComponent<Image>();
        MouseTo(new Vector2(300, 250));
        MouseDown();
        MouseTo(new Vector2(700, 250));
        MouseUp();
        Assert.DoesNotContain("Left:Click", log);
        Assert.Contains("Left:Up", log);
    }

    [Fact]
    public void Dragging_from_one_slot_to_another_drops_there_with_the_drag_source()
    {
        var c = NewCanvas();
        var log = new List<string>();
        var s1 = Target(c.SceneObject, "1", new Vector2(60, 60), new Vector2(-100, 0), log);
        var s2 = Target(c.SceneObject, "2", new Vector2(60, 60), new Vector2(100, 0), log);
        DragFromTo(ScreenCentre(s1.GetComponent<RectTransform>()!), ScreenCentre(s2.GetComponent<RectTransform>()!));
        // The pointer leaves slot 1 before the drag begins. On release the order is Up, Drop,
        // EndDrag, so the target handles the drop while the source's drag is still open. "1:Drag"
        // appears twice because "2:Enter" splits the run.
        Assert.Equal(new[] { "1:Enter", "1:Down", "1:Exit", "1:BeginDrag", "1:Drag", "2:Enter", "1:Drag", "1:Up", "2:Drop<1", "1:EndDrag" },
            log);
    }

    /// <summary>
    /// The picture follows the pointer, so it lies right under it at release. Were it hit by the
    /// ray, slot 2 would get no drop.
    /// </summary>
    [Fact]
    public void A_dragged_picture_on_the_drag_layer_does_not_hide_the_drop_target()
    {
        var c = NewCanvas();
        var log = new List<string>();
        var s1 = Target(c.SceneObject, "1", new Vector2(60, 60), new Vector2(-100, 0), log);
        var s2 = Target(c.SceneObject, "2", new Vector2(60, 60), new Vector2(100, 0), log);
        var pic = Widget(s1, "Image", new Vector2(50, 50));
        pic.SceneObject.AddComponent<Image>();
        var mover = s1.AddComponent<DragPicture>();
        mover.Picture = pic;
        DragFromTo(ScreenCentre(s1.GetComponent<RectTransform>()!), ScreenCentre(s2.GetComponent<RectTransform>()!));
        Assert.Contains("2:Drop<1", log);
        Assert.Equal(Ui.EventSystem.DragLayer.SceneObject, pic.SceneObject.Parent);
        // The 50×50 picture ends centred on the pointer at (600, 250), the centre of slot 2.
        RectLayoutTests.AssertRect(new Rect(575, 225, 50, 50), pic.ScreenRect);
    }

    /// <summary>
    /// Moves a picture with the pointer: the start of the drag hands it to the drag layer, and each
    /// later event places it at the pointer.
    /// </summary>
    sealed class DragPicture : Component, IBeginDragHandler, IDragHandler
    {
        /// <summary>
        /// Must be set before a drag starts, since both handlers use it without a null check.
        /// </summary>
        public RectTransform? Picture;
        public void OnBeginDrag(PointerEventData e) => Picture!.SceneObject.SetParent(UiSystem.Of(Runtime).EventSystem.DragLayer.SceneObject);
        public void OnDrag(PointerEventData e) => Picture!.Position = new Vector3(e.Position, 0);
    }

    /// <summary>
    /// The same touch begins in one frame and ends in the next, which must press and then click.
    /// Afterwards the button is not hovered, because a lifted finger leaves no pointer behind.
    /// </summary>
    [Fact]
    public void A_touch_acts_as_the_mouse_does()
    {
        var c = NewCanvas();
        var rt = Widget(c, "Ok", new Vector2(100, 40));
        rt.SceneObject.AddComponent<Image>();
        var b = rt.SceneObject.AddComponent<Button>();
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var p = ScreenCentre(rt);
        Host.Input.SetTouches(new[] { new Touch(3, p, TouchPhase.Began) });
        Host.Step();
        Assert.True(b.IsPressed);
        Host.Input.SetTouches(new[] { new Touch(3, p, TouchPhase.Ended) });
        Host.Step();
        Assert.Equal(1, clicks);
        Assert.False(b.IsHovered);
    }

    [Fact]
    public void A_button_inside_a_scroll_view_does_not_click_when_the_view_is_dragged()
    {
        var c = NewCanvas();
        var sr = UiFactory.ScrollView(c.SceneObject, "List", new Vector2(300, 200));
        var clicks = 0;
        for (var i = 0; i < 10; i++) UiFactory.Button(sr.Content!.SceneObject, "Row" + Numbers.Format(i), "Строка", new Vector2(0, 40), onClick: () => clicks++);
        // Rows get their places from the layout, so a step must run before the centre of a row is
        // measured.
        Host.Step();
        var row = sr.Content!.SceneObject.Find("Row1")!.GetComponent<RectTransform>()!;
        var start = ScreenCentre(row);
        DragFromTo(start, start + new Vector2(0, -80));
        Assert.Equal(0, clicks);
        // Gives any scrolling left over from the drag time to settle, so the row stands still when
        // it is clicked. That click then shows that the drag has not left the button dead.
        Host.StepSeconds(4);
        Click(row);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_run()
    {
        // Announces the failure before it happens, because the listener below throws on purpose.
        ExpectError("A UI listener failed");
        var c = NewCanvas();
        var rt = Widget(c, "Ok", new Vector2(100, 40));
        rt.SceneObject.AddComponent<Image>();
        var b = rt.SceneObject.AddComponent<Button>();
        var ran = false;
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => ran = true);
        Click(rt);
        Assert.True(ran);
        ran = false;
        // The flag is reset first, so this call has to prove by itself that the second listener
        // runs after the first one throws. The click and this call give one error each, hence 2.
        b.OnClick.Invoke();                 // from code, without a log: the button's log takes the error
        Assert.True(ran);
        Assert.Equal(2, Host.Errors.Count());
    }

    /// <summary>
    /// The trigger on the template refers to the template's own counter. Copying must redirect that
    /// reference to the counter in the copy, or clicks on the copy would be counted on the
    /// template.
    /// </summary>
    [Fact]
    public void Copies_of_a_template_call_their_own_components()
    {
        var c = NewCanvas();
        var templ = Widget(c, "SlotTemplate", new Vector2(50, 50));
        templ.SceneObject.AddComponent<Image>();
        var counter = templ.SceneObject.AddComponent<ClickCounter>();
        var trigger = templ.SceneObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerClick, counter.Count);
        var copy = Rt.Instantiate(templ.SceneObject, c.SceneObject);
        copy.Name = "3";
        copy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(200, 0);
        // Done after copying, so the copy stays active and can be clicked.
        templ.SceneObject.SetActive(false);
        Click(copy.GetComponent<RectTransform>()!);
        Assert.Equal(0, counter.N);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.N);
    }

    sealed class ClickCounter : Component
    {
        public int N;
        public void Count(PointerEventData? e) => N++;
    }
}
