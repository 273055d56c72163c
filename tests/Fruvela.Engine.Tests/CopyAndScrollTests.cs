/*
 * Covers copying and destroying scene objects, scrolling a list, and the ledger of pictures made
 * at run time. Each test builds a small scene in the callback given to a HeadlessHost, then acts
 * on it through the scene or through simulated pointer, wheel and key input, stepping frames where
 * the engine needs them. Counter records which lifecycle calls a component received, and BuildList
 * supplies the list used by the scrolling tests. Coordinates are relative to the parent's centre
 * with y growing downwards, which most of the expected numbers rest on.
 */
using System.Collections;
using System.Numerics;
using Fruvela.Engine;
using Fruvela.Engine.Hosting;

namespace Fruvela.Engine.Tests;

public class CopyAndScrollTests
{
    /// <summary>
    /// Its members also serve as material for copying: a plain value, a reference held in a
    /// property and a reference held in a public field.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Awakes { get; private set; }

        public int Starts { get; private set; }

        public int Updates { get; private set; }

        public int Destroys { get; private set; }

        public int Ticks { get; private set; }

        public string Note { get; set; } = "";

        public Text? Label { get; set; }

        public GameObject? Target;

        /// <summary>
        /// Never ends by itself, so if the routine is reported as done, the engine must have
        /// stopped it.
        /// </summary>
        public IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        protected internal override void Awake() => Awakes++;

        protected internal override void Start() => Starts++;

        protected internal override void Update() => Updates++;

        protected internal override void OnDestroy() => Destroys++;
    }

    /// <summary>Destroys another object from its own update, as a panel clears its rows mid-frame.</summary>
    private sealed class Clearer : Component
    {
        public GameObject? Victim { get; set; }

        protected internal override void Update()
        {
            // Does nothing without a victim, and destroys it once only: in later frames the victim
            // is already marked as destroyed.
            if (Victim is { IsDestroyed: false } v)
            {
                gameObject.Scene.Destroy(v);
            }
        }
    }

    private static HeadlessHost Host(Action<Scene> build) => new(build, new HeadlessOptions { MemoryPreferences = true });

    [Fact]
    public void ACopyHasItsOwnComponentsChildrenAndRectangle()
    {
        using var host = Host(scene =>
        {
            var template = scene.CreateObject("row");
            template.transform.sizeDelta = new Vector2(600, 90);
            template.transform.localPosition = new Vector2(5, 7);
            template.transform.pinnedToTop = true;
            template.AddComponent<Counter>().Note = "template";
            var button = template.AddComponent<Button>();
            button.onClick.AddListener(() => scene.World.Log("clicked"));
            scene.CreateObject("label", template).AddComponent<Text>().text = "1";
            scene.CreateObject("hiddenLabel", template).SetActive(false);
            // The template is hidden while the scene is being built, so it is created but does not
            // start, and its copy begins hidden too.
            template.SetActive(false);
            scene.CreateObject("list");
        });

        var template = host.Object("row");
        var copy = host.Scene.Instantiate(template, host.Object("list"));
        Assert.NotSame(template, copy);
        Assert.Same(host.Object("list"), copy.Parent);
        Assert.False(copy.activeSelf);
        Assert.Equal(new Vector2(600, 90), copy.transform.sizeDelta);
        // The local position is carried over unchanged, although the copy hangs under a different
        // parent.
        Assert.Equal(new Vector2(5, 7), copy.transform.localPosition);
        Assert.True(copy.transform.pinnedToTop);
        Assert.Equal(["label", "hiddenLabel"], copy.Children.Select(c => c.name));
        Assert.False(copy.Children[1].activeSelf);

        // The copy's widgets are its own: changing them leaves the template as it was.
        copy.GetComponentInChildren<Text>(includeInactive: true)!.text = "4";
        // Both roots are inactive, so the label is found only with includeInactive.
        Assert.Equal("1", template.GetComponentInChildren<Text>(includeInactive: true)!.text);
        var counter = copy.GetComponent<Counter>()!;
        Assert.Equal("template", counter.Note);

        // Fields are copied as they stand; then the copy is created like any new component.
        Assert.Equal(1, template.GetComponent<Counter>()!.Awakes);
        // The copy takes over the template's count of 1, and its own Awake raises that to 2.
        Assert.Equal(2, counter.Awakes);

        // It starts once shown, and its button keeps the template's listeners on its own event.
        copy.SetActive(true);
        host.Step();
        // The copied count was 0, so this 1 comes from the copy's own start.
        Assert.Equal(1, counter.Starts);
        Assert.Equal(0, template.GetComponent<Counter>()!.Starts);
        copy.GetComponent<Button>()!.onClick.AddListener(() => host.World.Log("copy only"));
        host.Scene.PointerDown(copy);
        host.Scene.PointerUp(copy);
        // One press runs the inherited listener first and then the one added to the copy. The
        // filter keeps other log lines out of the comparison.
        Assert.Equal(["clicked", "copy only"], host.Log.Where(l => l is "clicked" or "copy only"));
        // Adds only "clicked", which shows that the listener added to the copy did not reach the
        // template's event.
        template.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(["clicked", "copy only", "clicked"], host.Log.Where(l => l is "clicked" or "copy only"));
    }

    [Fact]
    public void ACopysReferencesIntoItselfNameTheCopyAndThoseOutsideStay()
    {
        using var host = Host(scene =>
        {
            var outside = scene.CreateObject("outside");
            var template = scene.CreateObject("row");
            var label = scene.CreateObject("label", template).AddComponent<Text>();
            var counter = template.AddComponent<Counter>();
            // Three kinds of reference are set up: from the root down to a child, from the root to
            // an object outside, and from a child up to the root. Only the first and the last have
            // to be redirected when the row is copied.
            counter.Label = label;
            counter.Target = outside;
            scene.CreateObject("child", template).AddComponent<Counter>().Target = template;
            template.SetActive(false);
        });

        var template = host.Object("row");
        var copy = host.Scene.Instantiate(template, null);
        var counter = copy.GetComponent<Counter>()!;
        Assert.Same(copy.Children[0].GetComponent<Text>(), counter.Label);
        Assert.Same(host.Object("outside"), counter.Target);
        Assert.Same(copy, copy.Children[1].GetComponent<Counter>()!.Target);
        // Redirecting must happen in the copy alone, so the template's own references are checked
        // again afterwards.
        Assert.Same(template, template.Children[1].GetComponent<Counter>()!.Target);
        Assert.Same(template.Children[0].GetComponent<Text>(), template.GetComponent<Counter>()!.Label);
    }

    [Fact]
    public void ADestroyedObjectLeavesTheSceneWithItsChildrenAndStopsRunning()
    {
        using var host = Host(scene =>
        {
            var row = scene.CreateObject("row");
            row.AddComponent<Counter>();
            scene.CreateObject("rowLabel", row).AddComponent<Counter>();
            scene.CreateObject("other").AddComponent<Counter>();
            scene.CreateObject("clearer").AddComponent<Clearer>();
        });
        var row = host.Object("row");
        var label = host.Object("rowLabel");
        var rowCounter = row.GetComponent<Counter>()!;
        var labelCounter = label.GetComponent<Counter>()!;
        var routine = rowCounter.StartCoroutine(rowCounter.Tick());
        host.Step(2);
        var ticks = rowCounter.Ticks;

        // Destroyed from the middle of a frame's updates: the others go on, the row stops.
        host.Get<Clearer>("clearer").Victim = row;
        // The row is destroyed during this frame by another object's update, while the engine is
        // still working through the scene.
        host.Step();
        var other = host.Get<Counter>("other");
        // The counts are taken after the frame of the destruction, so the test does not depend on
        // whether the row was updated before or after the clearer in that frame.
        var otherUpdates = other.Updates;
        var rowUpdates = rowCounter.Updates;
        var labelUpdates = labelCounter.Updates;
        host.Step(3);

        Assert.True(row.IsDestroyed && label.IsDestroyed);
        Assert.Equal(rowUpdates, rowCounter.Updates);
        Assert.Equal(labelUpdates, labelCounter.Updates);
        // Three more frames bring exactly three more updates, so losing the row made the engine
        // neither skip nor repeat the others.
        Assert.Equal(otherUpdates + 3, other.Updates);
        Assert.Equal(1, rowCounter.Destroys);
        Assert.Equal(1, labelCounter.Destroys);
        Assert.True(routine.IsDone);
        // One extra tick is allowed because the routine may have run in the destruction frame
        // before the row went.
        Assert.True(rowCounter.Ticks <= ticks + 1);
        Assert.DoesNotContain(host.Scene.AllObjects, o => o.name is "row" or "rowLabel");
        Assert.Null(host.Scene.Find("rowLabel"));
        Assert.DoesNotContain(host.Scene.DrawOrder(), o => o.name == "row");

        // Destroying twice is harmless.
        host.Scene.Destroy(row);
        // The second Destroy must not call OnDestroy again, so the count stays at 1.
        Assert.Equal(1, rowCounter.Destroys);
    }

    [Fact]
    public void AParentGrowingKeepsPinnedChildrenAtTheirDistanceFromItsTop()
    {
        using var host = Host(scene =>
        {
            var content = scene.CreateObject("content");
            content.transform.sizeDelta = new Vector2(100, 200);
            var pinned = scene.CreateObject("pinned", content);
            pinned.transform.pinnedToTop = true;
            pinned.transform.localPosition = new Vector2(0, -50);
            scene.CreateObject("centred", content).transform.localPosition = new Vector2(0, -50);
        });
        host.Object("content").transform.sizeDelta = new Vector2(100, 600);
        // The content's top edge moves from -100 to -300 as its height goes from 200 to 600. The
        // child was 50 below the top and must stay so: -300 + 50 = -250. The unpinned child keeps
        // its distance from the centre instead.
        Assert.Equal(-250, host.Object("pinned").transform.localPosition.Y);
        Assert.Equal(-50, host.Object("centred").transform.localPosition.Y);
    }

    private static Vector2 Centre(HeadlessHost host, string name) => host.Object(name).transform.WorldCenter;

    /// <summary>Puts the pointer down on a named object, moves it by <paramref name="by"/> in five steps, one a frame, and lets go there.</summary>
    private static void Drag(HeadlessHost host, string name, Vector2 by)
    {
        // Read once before moving, because the object travels with the list and a fresh reading
        // would add that travel to the drag.
        var at = Centre(host, name);
        host.PointerDownAt(at);
        for (var i = 1; i <= 5; i++)
        {
            // A drag of -150 passes through -30, -60, -90 and -120 to -150, so the release happens
            // where the last move ended.
            host.PointerMove(at + (by * i / 5));
            host.Step();
        }

        host.PointerUpAt(at + by);
    }

    /// <summary>A 400-high viewport at the canvas centre over content of 10 rows of 100, each a button.</summary>
    private static void BuildList(Scene scene, int rows)
    {
        var viewport = scene.CreateObject("viewport");
        viewport.transform.localPosition = new Vector2(360, 640);
        viewport.transform.sizeDelta = new Vector2(600, 400);
        viewport.AddComponent<RectMask>();
        var scroll = viewport.AddComponent<ScrollRect>();
        // A point without size on the viewport's upper edge (half of 400 above the centre), so the
        // content's position is measured from there.
        var top = scene.CreateObject("top", viewport);
        top.transform.localPosition = new Vector2(0, -200);
        top.transform.sizeDelta = Vector2.Zero;
        var content = scene.CreateObject("content", top);
        content.transform.sizeDelta = new Vector2(600, rows * 100);
        // The centre lies half the content's height below the viewport's top, which puts the upper
        // edges together at offset 0. Ten rows are 1000 high with the centre at 500.
        content.transform.localPosition = new Vector2(0, rows * 50);
        for (var i = 0; i < rows; i++)
        {
            var row = scene.CreateObject("row" + i, content);
            row.transform.sizeDelta = new Vector2(600, 90);
            row.transform.pinnedToTop = true;
            // The row's centre is counted from the content's top and then shifted to be relative
            // to the content's centre. With ten rows, row 0 is at -450 and row 9 at 450. Rows are
            // 90 high at a spacing of 100, leaving 5 free above and below each.
            row.transform.localPosition = new Vector2(0, (i * 100) + 50 - (rows * 50));
            row.AddComponent<Button>().onClick.AddListener(() => scene.World.Log("row clicked"));
        }

        var track = scene.CreateObject("track", viewport);
        track.transform.localPosition = new Vector2(290, 0);
        track.transform.sizeDelta = new Vector2(12, 400);
        var handle = scene.CreateObject("handle", track);
        handle.transform.sizeDelta = new Vector2(12, 40);
        scroll.content = content;
        scroll.scrollbarHandle = handle;
        // One wheel notch moves the list by 50, and the line step below makes an arrow key move it
        // by 100.
        scroll.scrollSensitivity = 50;
        scroll.lineStep = 100;
    }

    [Fact]
    public void TheWheelDragAndKeysMoveTheListWithinItsEnds()
    {
        using var host = Host(scene => BuildList(scene, 10));
        host.Step();
        var list = host.Get<ScrollRect>("viewport");
        Assert.True(list.canScroll);
        // Ten rows are 1000 high and the viewport shows 400, which leaves 600 to scroll.
        Assert.Equal(600, list.maxOffset);
        Assert.Equal(0, list.offset);

        // Wheel towards the player moves the rows up, also over a row; the top end holds.
        host.Wheel(Centre(host, "viewport"), -2);
        Assert.Equal(100, list.offset, 0.01);
        // Ten notches back would lead from 100 to -400, so the offset is held at 0.
        host.Wheel(Centre(host, "row2"), 10);
        Assert.Equal(0, list.offset, 0.01);

        // Keys, each against its end.
        var steps = new (string Key, float Offset)[]
        {
            ("Down", 100), ("Down", 200), ("Up", 100), ("PageDown", 400), ("PageDown", 600), ("Down", 600),
            ("Home", 0), ("Up", 0), ("End", 600), ("PageUp", 300),
        };
        // Each key starts from the offset left by the one before, so the order of the steps
        // matters. A page moves 300: from 100 to 400, then towards 700, which is held at 600.
        foreach (var (key, expected) in steps)
        {
            host.Key(key);
            Assert.Equal(expected, list.offset, 0.01);
        }

        // A key that does not scroll is reported as not handled.
        Assert.False(list.OnKeyDown(Keys.Enter, KeyModifiers.None));

        // A drag up moves the content with the pointer and clicks nothing under it.
        host.Key(Keys.Home);
        // The list was sent to its top first, so the offset afterwards equals the length of the
        // drag.
        Drag(host, "row1", new Vector2(0, -150));
        Assert.Equal(150, list.offset, 0.01);
        Assert.DoesNotContain("row clicked", host.Log);

        // A press that hardly moves is still a click.
        Drag(host, "row3", new Vector2(0, -3));
        Assert.Contains("row clicked", host.Log);
        // The small move still scrolls by its 3 units, from 150 to 153, besides counting as a
        // click.
        Assert.Equal(153, list.offset, 0.01);
    }

    [Fact]
    public void TheBarShowsWhereTheViewIsAndHidesWhenEverythingFits()
    {
        using var host = Host(scene => BuildList(scene, 10));
        host.Step();
        var list = host.Get<ScrollRect>("viewport");
        var handle = host.Object("handle").transform;
        Assert.True(host.Object("track").activeSelf);
        // The handle takes the visible share of the track: 400 * 400 / 1000 = 160. That leaves 240
        // of travel, so its centre runs from -120 at the top to 120 at the end.
        Assert.Equal(160, handle.sizeDelta.Y, 0.01);
        Assert.Equal(-120, handle.localPosition.Y, 0.01);
        host.Key(Keys.End);
        Assert.Equal(120, handle.localPosition.Y, 0.01);
        Assert.Equal(1, list.verticalPosition, 0.001);

        // Three rows are 300 high and fit into 400, so the offset stays at 0, the track is hidden
        // and even a scroll key is not taken.
        using var small = Host(scene => BuildList(scene, 3));
        small.Step();
        var fits = small.Get<ScrollRect>("viewport");
        Assert.False(fits.canScroll);
        Assert.False(small.Object("track").activeSelf);
        Assert.False(fits.OnKeyDown(Keys.Down, KeyModifiers.None));
        Assert.Equal(0, fits.offset);
    }

    [Fact]
    public void RowsScrolledOutOfTheViewportTakeNoPress()
    {
        using var host = Host(scene => BuildList(scene, 10));
        host.Step();

        // Row 5 lies below the viewport's lower edge until the list moves.
        var row5 = host.Object("row5").transform.WorldCenter;
        Assert.Null(host.Scene.HitTest(row5));
        host.Key(Keys.PageDown);
        // The position is read again because the rows have moved by 300. Row 5 went from 550 to
        // 250 below the viewport's top and is now inside it, while row 0 went from 50 to -250 and
        // is cut off above.
        Assert.Equal("row5", host.Scene.HitTest(host.Object("row5").transform.WorldCenter)?.name);
        Assert.Null(host.Scene.HitTest(host.Object("row0").transform.WorldCenter));
    }

    [Fact]
    public void AListSizedByItsRowsEndsAtTheLastRow()
    {
        using var host = Host(scene =>
        {
            BuildList(scene, 10);
            var content = scene.Find("content")!.transform;
            content.sizeDelta = new Vector2(600, 3000);
            // Half of 3000 keeps the content's top edge where it was, and the pinned rows keep
            // their distance from that edge.
            content.localPosition = new Vector2(0, 1500);
        });
        var list = host.Get<ScrollRect>("viewport");
        // Makes the end follow the rows instead of the content's stated height: the limit becomes
        // 615, not 3000 - 400 = 2600.
        list.fitToChildren = true;
        list.bottomPadding = 20;
        host.Step();
        host.Key(Keys.End);

        // The content claims 3000 but its rows end at 1000 from its top (the last row's lower edge at 995).
        Assert.Equal(995 + 20 - 400, list.offset, 0.01);
    }

    [Fact]
    public void ReleasedRunTimePicturesLeaveTheLedger()
    {
        using var host = Host(_ => { });
        var ledger = host.World.Textures;
        var art = new Sprite("art", 1, 1, new byte[4]);
        var downloaded = new Sprite("icon", 1, 1, new byte[4]);
        ledger.Track(downloaded);
        Assert.Equal(1, ledger.LiveCount);
        // This picture was never tracked, so releasing it, like releasing null, changes nothing
        // and hands nothing over to be freed.
        ledger.Release(art);
        ledger.Release(null);
        Assert.Equal(1, ledger.LiveCount);
        ledger.Release(downloaded);
        // The second release is ignored: the count does not go below zero, and the picture is
        // handed out for freeing only once, as the last line checks.
        ledger.Release(downloaded);
        Assert.Equal(0, ledger.LiveCount);
        Assert.True(ledger.TryTakeReleased(out var freed));
        Assert.Same(downloaded, freed);
        Assert.False(ledger.TryTakeReleased(out _));
    }
}
