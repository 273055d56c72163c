/*
 * Drives taps, keys, wheel turns and typing through a headless host and checks which object of one
 * scene reacts. The constructor hands Build to the host, which lays out a table, a modal panel and
 * a second modal cover; both modals start inactive, so a test activates a layer before sending
 * input to it. Clicks are tallied by button name, unhandled keys go to a list, and the scroll list
 * records what it hears; the assertions read these records together with the fields' text and
 * focus. xUnit makes a new instance for each test case, so the tallies start empty, and Dispose
 * ends the host.
 */
using System.Numerics;
using Fruvela.Engine.Hosting;

namespace Fruvela.Engine.Tests;

/// <summary>The input router on a small table with a modal panel over it, driven as a player would.</summary>
public sealed class InputTests : IDisposable
{
    private readonly Dictionary<string, int> _clicks = [];
    private readonly List<string> _hostKeys = [];
    private readonly HeadlessHost _host;

    public InputTests()
    {
        _host = new HeadlessHost(Build, new HeadlessOptions { MemoryPreferences = true });
        // The scene is reached through the host, so the subscription has to follow its
        // construction. A key with modifiers is stored with them in front, so Shift and Tab would
        // read "Shift+Tab".
        _host.Scene.Input.UnhandledKey += (k, m) => _hostKeys.Add(m == KeyModifiers.None ? k : m + "+" + k);
    }

    private GameObject Panel => _host.Object("panel");

    private InputField Name => _host.Get<InputField>("name");

    private InputField Pass => _host.Get<InputField>("pass");

    private ScrollList List => _host.Get<ScrollList>("list");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void APressGoesToWhatLiesOnTopAndStopsAtBlockingLayers()
    {
        // The second tap lands on betBadge, which sticks out above the button, and still counts
        // for its parent, so bet reaches 2. The third passes through the ghosts group, whose
        // blocksRaycasts is false, and reaches bet2. The fourth is stopped by shade, so covered
        // stays at 0.
        _host.Tap(new(100, 1100));
        _host.Tap(new(100, 1040));
        _host.Tap(new(300, 1100));
        _host.Tap(new(600, 200));
        Assert.Equal((2, 1, 0), (Clicks("bet"), Clicks("bet2"), Clicks("covered")));

        Panel.SetActive(true);
        _host.Tap(new(100, 1100));
        _host.Tap(new(360, 600));
        Assert.Equal((2, 1), (Clicks("bet"), Clicks("ok")));
    }

    [Fact]
    public void TheTableShortcutsSleepWhileAPanelIsOpenAndItsOwnKeysWork()
    {
        _host.Key("1");
        _host.Key("Enter");
        Assert.Equal((1, 1), (Clicks("bet"), Clicks("start")));

        Panel.SetActive(true);
        // With the panel open, only its own Enter shortcut matches and clicks ok. The table's "1"
        // and "Space" press nothing and end up in the unhandled list beside M and F11; Enter is
        // missing there because it was used.
        _host.Key("1");
        _host.Key("Space");
        _host.Key("Enter");
        _host.Key("M");
        _host.Key("F11");
        Assert.Equal((1, 1, 1), (Clicks("bet"), Clicks("start"), Clicks("ok")));
        Assert.Equal(["1", "Space", "M", "F11"], _hostKeys);
    }

    [Fact]
    public void TabMovesAmongThePanelsFieldsAndEnterInAFieldPressesOnlyThePanelsButton()
    {
        Panel.SetActive(true);
        // With nothing focused, Tab picks the panel's first field, not the table's "free" field.
        // The next Tab moves on to pass, and Shift+Tab comes back.
        _host.Key("Tab");
        Assert.Same(Name, _host.Scene.Input.Focused);
        _host.Type("Zoë");
        _host.Key("Tab");
        _host.Type("secret 1");
        _host.Key("Tab", KeyModifiers.Shift);
        Assert.True(Name.isFocused);
        Assert.False(Pass.isFocused);
        // The name field holds the keyboard here. Enter still clicks ok once, while Escape, 1 and
        // M neither click anything nor reach the unhandled list, and Escape does not take the
        // focus away inside the panel.
        _host.Key("Enter");
        _host.Key("Escape");
        _host.Key("1");
        _host.Key("M");
        Assert.Equal(("Zoë", "secret 1", "********"), (Name.text, Pass.text, Pass.DisplayText));
        Assert.Equal((1, 0, 0), (Clicks("ok"), Clicks("start"), Clicks("bet")));
        Assert.Empty(_hostKeys);
        Assert.True(Name.isFocused);

        // Without a panel a focused field takes Enter away from the table, and Escape lets go of the field.
        Panel.SetActive(false);
        _host.Get<InputField>("free").ActivateInputField();
        _host.Key("Enter");
        _host.Key("Escape");
        _host.Key("Enter");
        Assert.Equal(1, Clicks("start"));
        Assert.Null(_host.Scene.Input.Focused);
    }

    [Fact]
    public void AFieldIsEditedAtItsCaret()
    {
        Panel.SetActive(true);
        _host.TapObject("name");
        _host.Type("helo wrld");
        // The caret stands at 9 after typing; three steps left put it at 6, between "w" and "r".
        // The inserted "o" moves it to 7.
        _host.Key("Left");
        _host.Key("Left");
        _host.Key("Left");
        _host.Type("o");
        Assert.Equal(("helo world", 7), (Name.text, Name.caretPosition));
        // Home and Delete drop the "h", and "H" gives "Helo world"; End and Backspace cut it to
        // "Helo worl". The held Right key moves once for the press and once for the repeat, so "l"
        // goes in at 2, and the final "d" completes eleven characters.
        _host.Key("Home");
        _host.Key("Delete");
        _host.Type("H");
        _host.Key("End");
        _host.Key("Backspace");
        _host.Key("Home");
        _host.KeyDown("Right");
        _host.KeyDown("Right", repeat: true);
        _host.KeyUp("Right");
        _host.Type("l");
        _host.Key("End");
        _host.Type("d");
        Assert.Equal(("Hello world", 11), (Name.text, Name.caretPosition));
    }

    [Fact]
    public void PasteTakesTheClipboardUpToTheLimitWithoutLineBreaks()
    {
        Panel.SetActive(true);
        // The limit of 8 counts UTF-16 units: "x" and "abcd" make 5, the emoji takes 2 and "e"
        // fills the last place, so "fgh" is cut off.
        _host.World.Clipboard.SetText("ab\r\ncd😀efgh");
        _host.TapObject("pass");
        _host.Type("x");
        _host.Key("V", KeyModifiers.Control);
        Assert.Equal("xabcd😀e", Pass.text);
        // The first Backspace removes "e"; the second removes both halves of the emoji in one go,
        // so no lone surrogate is left behind.
        _host.Key("Backspace");
        _host.Key("Backspace");
        Assert.Equal("xabcd", Pass.text);
    }

    [Fact]
    public void ThePanelsListHearsTheWheelPageKeysAndDrags()
    {
        // This turn leaves no entry because the list is still inactive. Once the panel is open,
        // the list spans 700 to 900 in y, so the turn at 200 misses it too. Each drag entry is the
        // distance from the previous move, not from the press: 780 - 800 = -20, then 750 - 780 =
        // -30.
        _host.Wheel(new(360, 800), 2);
        Panel.SetActive(true);
        _host.Wheel(new(360, 800), 2);
        _host.Wheel(new(360, 820), -1);
        _host.Wheel(new(360, 200), 5);
        _host.Key("PageDown");
        _host.PointerDownAt(new(360, 800));
        _host.PointerMove(new(360, 780));
        _host.PointerMove(new(360, 750));
        _host.PointerUpAt(new(360, 750));
        Assert.Equal(["wheel 2", "wheel -1", "key PageDown", "drag -20", "drag -30"], List.Heard);
    }

    [Fact]
    public void AFieldLosesTheKeyboardWhenItsPanelCloses()
    {
        Panel.SetActive(true);
        _host.TapObject("name");
        _host.Type("a");
        Panel.SetActive(false);
        // No field has the keyboard now, so "b" goes nowhere, and the key "1" works as the table's
        // bet shortcut again.
        _host.Type("b");
        _host.Key("1");
        Assert.Equal(("a", 1), (Name.text, Clicks("bet")));
        Assert.False(Name.isFocused);
    }

    [Theory]
    [InlineData(false, "ab")]
    [InlineData(true, "a")]
    public void AFieldCoveredByANewerLayerGetsTheKeyboardBackWhenTheLayerCloses(bool panelClosesMeanwhile, string typed)
    {
        Panel.SetActive(true);
        _host.TapObject("name");
        _host.Type("a");
        _host.Object("cover").SetActive(true);
        // The cover is the top layer, so this text must not reach the field beneath it; neither
        // expected result contains an "x".
        _host.Type("x");
        Assert.False(Name.isFocused);
        if (panelClosesMeanwhile)
        {
            Panel.SetActive(false);
        }

        // Escape is the shortcut of coverClose, whose listener deactivates the cover. The step
        // gives the scene a frame before the focus is checked.
        _host.Key(Keys.Escape);
        _host.Step();
        Assert.False(_host.Object("cover").activeSelf);
        Assert.Equal(!panelClosesMeanwhile, Name.isFocused);
        _host.Type("b");
        Assert.Equal(typed, Name.text);
    }

    /// <summary>
    /// A name never clicked counts as 0, which also lets the click listener add 1 on the first
    /// click.
    /// </summary>
    private int Clicks(string name) => _clicks.GetValueOrDefault(name);

    /// <summary>
    /// Creation order matters: shade and ghosts come after the buttons they overlap and so lie
    /// above them.
    /// </summary>
    private void Build(Scene scene)
    {
        var root = Place(scene, "table", null, 360, 640, 720, 1280);
        Button(scene, "bet", root, 100, 1100, 80, 80, "1");
        Place(scene, "betKey", scene.Find("bet"), 130, 1130, 20, 20).AddComponent<Text>().text = "1";
        Place(scene, "betBadge", scene.Find("bet"), 100, 1040, 30, 30).AddComponent<Image>();
        Button(scene, "bet2", root, 300, 1100, 80, 80, "2");
        var ghosts = Place(scene, "ghosts", root, 300, 1100, 200, 200);
        ghosts.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Button(scene, "ghost", ghosts, 300, 1100, 100, 100, null);
        Button(scene, "covered", root, 600, 200, 80, 80, null);
        Place(scene, "shade", root, 600, 200, 100, 100).AddComponent<Image>().raycastTarget = true;
        Button(scene, "start", root, 360, 950, 200, 90, "Enter|Space");
        Place(scene, "free", root, 360, 80, 300, 50).AddComponent<InputField>();

        var panel = Place(scene, "panel", root, 360, 640, 720, 1280);
        panel.AddComponent<Modal>();
        Place(scene, "name", panel, 360, 400, 400, 60).AddComponent<InputField>();
        var pass = Place(scene, "pass", panel, 360, 500, 400, 60).AddComponent<InputField>();
        pass.contentType = InputContentType.Password;
        pass.characterLimit = 8;
        Button(scene, "ok", panel, 360, 600, 200, 80, "Enter");
        Place(scene, "list", panel, 360, 800, 600, 200).AddComponent<ScrollList>();
        panel.SetActive(false);

        // The cover has no parent, so it stays open when the panel is deactivated beneath it.
        var cover = Place(scene, "cover", null, 360, 640, 720, 1280);
        cover.AddComponent<Modal>();
        Button(scene, "coverClose", cover, 660, 60, 80, 80, "Escape");
        scene.Find("coverClose")!.GetComponent<Button>()!.onClick.AddListener(() => cover.SetActive(false));
        cover.SetActive(false);
    }

    private void Button(Scene scene, string name, GameObject? parent, float x, float y, float w, float h, string? shortcut)
    {
        var b = Place(scene, name, parent, x, y, w, h).AddComponent<Button>();
        b.shortcut = shortcut;
        b.onClick.AddListener(() => _clicks[name] = Clicks(name) + 1);
    }

    private static GameObject Place(Scene scene, string name, GameObject? parent, float x, float y, float w, float h)
    {
        var o = scene.CreateObject(name, parent);
        // Callers give canvas coordinates, and the parent's centre is subtracted to make them
        // local. For bet that is (100, 1100) - (360, 640) = (-260, 460). The parent must therefore
        // be placed before its children.
        o.transform.localPosition = new Vector2(x, y) - (parent?.transform.WorldCenter ?? Vector2.Zero);
        o.transform.sizeDelta = new Vector2(w, h);
        return o;
    }

    private sealed class ScrollList : Component, IScrollHandler, IKeyDownHandler, IDragHandler, IPointerDownHandler
    {
        public List<string> Heard { get; } = [];

        public void OnScroll(float notches) => Heard.Add(FormattableString.Invariant($"wheel {notches}"));

        public bool OnKeyDown(string key, KeyModifiers modifiers)
        {
            // Each key offered is recorded, but only the two page keys return true.
            Heard.Add("key " + key);
            return key is Keys.PageDown or Keys.PageUp;
        }

        public void OnDrag(Vector2 canvasPoint, Vector2 delta) => Heard.Add(FormattableString.Invariant($"drag {delta.Y}"));

        /// <summary>
        /// Left empty on purpose of the record: a press adds no entry, so a drag shows up only as
        /// its moves.
        /// </summary>
        public void OnPointerDown()
        {
        }
    }
}
