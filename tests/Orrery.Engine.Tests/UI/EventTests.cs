/*
 * Plays mouse input into a UI scene and checks which objects receive which events, and in what
 * order. Most tests build widgets under ui.Root, move and press the mouse through UiFixture, and
 * compare the lines that small handler components wrote to a log. An Image makes an object
 * hittable by the raycast; the handler interfaces on that object or its ancestors then decide who
 * gets the event. The remaining tests call the raycast, ExecuteEvents or UIEvent directly.
 */
using System.Numerics;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;
using Orrery.Engine.UI.Widgets;

namespace Orrery.Engine.Tests.UI;

public class EventTests
{
    /// <summary>
    /// Screen position at which children created without an offset lie, so pointing here hits them.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Builds an object that can be both hit and observed: the Image catches the raycast and the
    /// Recorder logs what arrives. Its log is replaced by SharedLog, so events of several targets
    /// end up in one sequence.
    /// </summary>
    private static Recorder Target(UiFixture ui, Transform parent, string name, float size = 200)
    {
        var rt = UiFixture.Child(parent, name, size, size);
        rt.SceneObject.AddComponent<Image>();
        var recorder = rt.SceneObject.AddComponent<Recorder>();
        recorder.Log = SharedLog;
        return recorder;
    }

    /// <summary>
    /// Static, hence shared by the tests of this class. xUnit runs the tests of one class one after
    /// another, so clearing it at the start of a test is enough; a test that logs without clearing
    /// would see lines left by an earlier one.
    /// </summary>
    private static readonly List<string> SharedLog = new();

    [Fact]
    public void PressAndRelease_SameObject_DownUpClickInOrder()
    {
        SharedLog.Clear();
        using var ui = new UiFixture();
        Target(ui, ui.Root, "button");
        ui.MouseTo(Centre);
        ui.MouseButton(true);
        ui.MouseButton(false);

        // Enter comes from the move, before any button is pressed. The potential drag is announced
        // on the press itself, even though no drag follows.
        Assert.Equal(["button:enter", "button:down", "button:potential", "button:up", "button:click"], SharedLog);
    }

    [Fact]
    public void Drag_SameObject_ClickArrivesBeforeEndDrag()
    {
        SharedLog.Clear();
        using var ui = new UiFixture();
        Target(ui, ui.Root, "pad");
        ui.MouseTo(Centre);
        ui.MouseButton(true);
        // A move of 4 pixels is too short to start a drag. The log shows this: three moves lead to
        // one begin and two drags, the first drag coming with the move to 30.
        ui.MouseTo(Centre + new Vector2(4, 0));
        ui.MouseTo(Centre + new Vector2(30, 0));
        ui.MouseTo(Centre + new Vector2(40, 0));
        ui.MouseButton(false);

        // On release the order is up, click, drop, end. The click survives the drag because the
        // pressed object and the dragged object are the same.
        Assert.Equal(["pad:enter", "pad:down", "pad:potential", "pad:begin", "pad:drag", "pad:drag", "pad:up", "pad:click", "pad:drop", "pad:end"], SharedLog);
    }

    [Fact]
    public void Drag_HandledByAncestor_CancelsTheClick()
    {
        SharedLog.Clear();
        using var ui = new UiFixture();
        var list = UiFixture.Child(ui.Root, "list", 400, 400);
        // The list has no Image, so the pointer cannot hit it directly. It gets the drag because
        // the search for a drag handler climbs from the button, which has none, to its parent.
        list.SceneObject.AddComponent<DragOnly>().Log = SharedLog;
        var button = UiFixture.Child(list, "button", 100, 100);
        button.SceneObject.AddComponent<Image>();
        button.SceneObject.AddComponent<ClickOnly>().Log = SharedLog;
        ui.MouseTo(Centre);
        ui.MouseButton(true);
        ui.MouseTo(Centre + new Vector2(0, 30));
        ui.MouseButton(false);

        // The button gets its up between begin and the first drag: the press is withdrawn as soon
        // as another object takes over the drag. That is why the release adds only list:end and no
        // click.
        Assert.Equal(["button:down", "list:begin", "button:up", "list:drag", "list:end"], SharedLog);
    }

    [Fact]
    public void Wheel_OverChild_ScrollsTheNearestHandler()
    {
        SharedLog.Clear();
        using var ui = new UiFixture();
        var list = UiFixture.Child(ui.Root, "list", 400, 400);
        list.SceneObject.AddComponent<ScrollOnly>().Log = SharedLog;
        UiFixture.Child(list, "item", 100, 100).SceneObject.AddComponent<Image>();
        ui.MouseTo(Centre);
        // The wheel is fed straight into the host's input, so a step is needed before the event
        // system handles it.
        ui.Host.Input.Scroll(new Vector2(0, 2));
        ui.Step();

        Assert.Equal(["list:scroll(0, 2)"], SharedLog);
    }

    [Fact]
    public void CanvasGroup_NotBlocking_LetsRaycastsThrough()
    {
        SharedLog.Clear();
        using var ui = new UiFixture();
        Target(ui, ui.Root, "back", 300);
        // Created after back and of equal size, so it lies on top and takes the first raycast.
        var front = Target(ui, ui.Root, "front", 300);
        ui.MouseTo(Centre);
        Assert.Equal("front", ui.EventSystem.RaycastFirst(Centre)?.Name);
        Assert.True(ui.EventSystem.IsPointerOverGameObject(-1));

        var group = front.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        ui.Step();
        // Drops the enter lines gathered so far, so the checks below look only at what happened
        // after the group stopped blocking.
        SharedLog.Clear();
        ui.MouseButton(true);
        ui.MouseButton(false);

        Assert.Equal("back", ui.EventSystem.RaycastFirst(Centre)?.Name);
        Assert.DoesNotContain("front:click", SharedLog);
        Assert.Contains("back:click", SharedLog);
    }

    [Fact]
    public void Raycast_RaycastTargetOffAndMask_AreHonoured()
    {
        using var ui = new UiFixture();
        var viewport = UiFixture.Child(ui.Root, "viewport", 100, 100);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var inside = UiFixture.Child(viewport, "big", 400, 400);
        inside.SceneObject.AddComponent<Image>();
        ui.Step();

        Assert.Equal("big", ui.EventSystem.RaycastFirst(Centre)?.Name);
        // The viewport reaches 50 pixels to each side of the centre, the child 200. A point 120
        // pixels to the right is inside the child but outside the mask, so nothing may be hit.
        Assert.Null(ui.EventSystem.RaycastFirst(Centre + new Vector2(120, 0)));

        inside.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Null(ui.EventSystem.RaycastFirst(Centre));
    }

    [Fact]
    public void Execute_ByHand_ReportsWhetherAHandlerTookIt()
    {
        using var ui = new UiFixture();
        SharedLog.Clear();
        var target = Target(ui, ui.Root, "t");
        var data = ui.EventSystem.CreatePointerEvent();

        // The event goes straight to the object, with no raycast or mouse involved. The result is
        // true because the Recorder handles clicks; the root has no such handler and gives false,
        // as Execute does not look at its children.
        Assert.True(ExecuteEvents.Execute(target.SceneObject, data, ExecuteEvents.PointerClickHandler));
        Assert.False(ExecuteEvents.Execute(ui.Root.SceneObject, data, ExecuteEvents.PointerClickHandler));
        Assert.Equal(["t:click"], SharedLog);
    }

    [Fact]
    public void Button_Click_RaisesOnClickUnlessNotInteractable()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Child(ui.Root, "button", 100, 50);
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.MouseTo(Centre);
        ui.MouseButton(true);
        ui.MouseButton(false);
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        // The same press and release is repeated with the group not interactable. The count must
        // stay at 1, the click made before.
        group.Interactable = false;
        ui.MouseButton(true);
        ui.MouseButton(false);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void UIEvent_AddRemoveInvoke_CallsListenersInOrder()
    {
        var calls = new List<string>();
        var e = new UIEvent<string, int>();
        // Kept in a variable because RemoveListener needs the same delegate again.
        Action<string, int> a = (s, i) => calls.Add("a" + s + i);
        e.AddListener(a);
        e.AddListener((s, i) => calls.Add("b" + s + i));
        // Added last, so both logging listeners have run before it throws. Invoke must not pass
        // the exception on, or the test would end at its first call.
        e.AddListener((_, _) => throw new InvalidOperationException("listener failure"));
        e.Invoke("x", 1);
        e.RemoveListener(a);
        e.Invoke("y", 2);
        e.RemoveAllListeners();
        e.Invoke("z", 3);

        // The first call reaches a and b, the second only b since a was removed, and the third
        // finds no listeners.
        Assert.Equal(["ax1", "bx1", "by2"], calls);
        Assert.Equal(0, e.ListenerCount);
    }

    public class Recorder : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        /// <summary>
        /// Starts as a private list, so a Recorder works on its own; Target swaps in the shared
        /// one.
        /// </summary>
        public List<string> Log = new();

        private void Add(string what) => Log.Add(SceneObject.Name + ":" + what);

        public void OnPointerEnter(PointerEventData eventData) => Add("enter");

        public void OnPointerExit(PointerEventData eventData) => Add("exit");

        public void OnPointerDown(PointerEventData eventData) => Add("down");

        public void OnPointerUp(PointerEventData eventData) => Add("up");

        public void OnPointerClick(PointerEventData eventData) => Add("click");

        public void OnInitializePotentialDrag(PointerEventData eventData) => Add("potential");

        public void OnBeginDrag(PointerEventData eventData) => Add("begin");

        public void OnDrag(PointerEventData eventData) => Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Add("end");

        public void OnDrop(PointerEventData eventData) => Add("drop");
    }

    /// <summary>
    /// Handles drags but no presses or clicks, so it can take a drag from a child without competing
    /// for that child's press.
    /// </summary>
    public sealed class DragOnly : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log = new();

        public void OnBeginDrag(PointerEventData eventData) => Log.Add(SceneObject.Name + ":begin");

        public void OnDrag(PointerEventData eventData) => Log.Add(SceneObject.Name + ":drag");

        public void OnEndDrag(PointerEventData eventData) => Log.Add(SceneObject.Name + ":end");
    }

    /// <summary>
    /// Has no drag interfaces on purpose: a drag that starts on it has to be offered to its
    /// ancestors.
    /// </summary>
    public sealed class ClickOnly : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Log = new();

        public void OnPointerDown(PointerEventData eventData) => Log.Add(SceneObject.Name + ":down");

        public void OnPointerUp(PointerEventData eventData) => Log.Add(SceneObject.Name + ":up");

        public void OnPointerClick(PointerEventData eventData) => Log.Add(SceneObject.Name + ":click");
    }

    public sealed class ScrollOnly : UIBehaviour, IScrollHandler
    {
        public List<string> Log = new();

        /// <summary>
        /// The numbers are formatted in the current culture. Whole values such as (0, 2) look the
        /// same in cultures that differ in their decimal separator.
        /// </summary>
        public void OnScroll(PointerEventData eventData) => Log.Add($"{SceneObject.Name}:scroll({eventData.ScrollDelta.X}, {eventData.ScrollDelta.Y})");
    }
}
