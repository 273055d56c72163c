/*
 * Tests the engine through HeadlessHost, which builds a scene from a callback and moves on only
 * when stepped, so that frames, routines and sound can be checked at exact times. Small components
 * record the calls they receive: Probe for life cycle, Routine for coroutine timing and PressLog
 * for pointer events. Test parallelisation is switched off for the whole assembly, because tests
 * share static state such as Probe.Shared. Preferences, web requests, address opening and the
 * picture and clip types are covered as well.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Fruvela.Engine;
using Fruvela.Engine.Hosting;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Fruvela.Engine.Tests;

public class EngineTests
{
    /// <summary>
    /// Awake and Start go into one static list to show the order across objects, while updates are
    /// kept per instance.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Moments { get; } = [];

        public static List<string> Shared { get; } = [];

        protected internal override void Awake() => Shared.Add("awake " + name);

        protected internal override void Start() => Shared.Add("start " + name);

        protected internal override void Update() => Moments.Add("update");
    }

    private sealed class Routine : Component
    {
        public List<(string What, double At)> Log { get; } = [];

        /// <summary>
        /// Each entry carries the frame time at which the routine resumed, one entry for each
        /// stretch between yields.
        /// </summary>
        public IEnumerator WaitThenNote()
        {
            Log.Add(("begin", Time.time));
            yield return new WaitForSeconds(0.5f);
            Log.Add(("after wait", Time.time));
            yield return null;
            Log.Add(("next frame", Time.time));
            yield return new WaitForEndOfFrame();
            Log.Add(("end of frame", Time.time));
        }
    }

    [Fact]
    public void EveryComponentIsCreatedBeforeAnyStarts()
    {
        // The list is static and outlives a test, so entries left by an earlier one would break
        // the comparison.
        Probe.Shared.Clear();
        using var host = new HeadlessHost(scene =>
        {
            scene.CreateObject("a").AddComponent<Probe>();
            var hidden = scene.CreateObject("b");
            hidden.AddComponent<Probe>();
            // Deactivated while the scene is still being built: b still gets its Awake, but its
            // Start is held back until it becomes active.
            hidden.SetActive(false);
            scene.CreateObject("c").AddComponent<Probe>();
        }, new HeadlessOptions { MemoryPreferences = true });
        Assert.Equal(["awake a", "awake b", "awake c", "start a", "start c"], Probe.Shared);
        host.Object("b").SetActive(true);
        host.Step();
        Assert.Equal("start b", Probe.Shared[^1]);
        // Start and the first Update both happen within the one step after activation.
        Assert.Single(host.Get<Probe>("b").Moments);
    }

    [Fact]
    public void RoutinesResumeByTheFrameClock()
    {
        using var host = new HeadlessHost(scene => scene.CreateObject("r").AddComponent<Routine>(), new HeadlessOptions { FrameTime = 0.1f, MemoryPreferences = true });
        var r = host.Get<Routine>("r");
        r.StartCoroutine(r.WaitThenNote());
        // At 0.1 s a frame, four steps reach 0.4 s, short of the 0.5 s wait, so only "begin" is
        // logged; the fifth step resumes the routine.
        host.Step(4);
        Assert.Single(r.Log);
        host.Step();
        Assert.Equal(("after wait", 0.5), (r.Log[1].What, Math.Round(r.Log[1].At, 3)));
        host.Step();
        // The sixth step logs two entries, since the end-of-frame wait finishes within the frame
        // that resumed the routine, at the same time of 0.6.
        Assert.Equal(4, r.Log.Count);
        Assert.Equal(0.6, Math.Round(r.Log[2].At, 3));
        Assert.Equal(r.Log[2].At, r.Log[3].At);
    }

    [Fact]
    public void APausedSoundWaitsWhereItWasAndGoesOnFromThereWithoutARestart()
    {
        using var host = new HeadlessHost(scene => scene.CreateObject("s").AddComponent<AudioSource>(), new HeadlessOptions { FrameTime = 0.1f, MemoryPreferences = true });
        var s = host.Get<AudioSource>("s");
        // 500 samples at 1000 a second last 0.5 s, or five frames.
        s.clip = new AudioClip("beep", 1000, new float[500]);
        s.Play();
        host.Step(2);
        var into = s.time;
        var plays = s.PlayId;

        s.Pause();
        Assert.Equal((true, false), (s.IsPaused, s.isPlaying));
        // Twenty frames are 2 s, four times the clip's length, so a position that kept running
        // during the pause would have passed the end.
        host.Step(20);
        s.UnPause();
        // An unchanged PlayId shows that the sound was resumed and not played anew.
        Assert.Equal((false, true, plays), (s.IsPaused, s.IsSounding, s.PlayId));
        Assert.Equal(into, s.time, 3);
        // 0.2 s were played before the pause, so three more frames complete the 0.5 s.
        host.Step(3);
        Assert.False(s.isPlaying);

        // Nothing to hold when nothing plays; a new play forgets a held one.
        s.Pause();
        Assert.False(s.IsPaused);
        s.Play();
        s.Pause();
        s.Play();
        Assert.Equal((false, true), (s.IsPaused, s.isPlaying));
    }

    [Fact]
    public void SoundsFollowTheAudioClockWithoutADevice()
    {
        using var host = new HeadlessHost(scene => scene.CreateObject("s").AddComponent<AudioSource>(), new HeadlessOptions { FrameTime = 0.1f, MemoryPreferences = true });
        var s = host.Get<AudioSource>("s");
        s.clip = new AudioClip("beep", 1000, new float[500]);
        Assert.Equal(0.5f, s.clip.length);
        s.Play();
        Assert.True(s.isPlaying);
        host.Step(5);
        Assert.False(s.isPlaying);

        s.PlayDelayed(0.3f);
        // isPlaying already counts a sound that is waiting for its start; IsSounding turns true
        // only once the delay is over, between 0.2 s and 0.4 s here.
        Assert.True(s.isPlaying);
        Assert.False(s.IsSounding);
        host.Step(2);
        Assert.False(s.IsSounding);
        host.Step(2);
        Assert.True(s.IsSounding);

        // Replaces the delayed sound, which has not finished. It runs from 1.0 s to 1.5 s from
        // now, so it is still playing after 12 frames and over after 16.
        s.PlayScheduled(AudioSettings.dspTime + 1);
        host.Step(12);
        Assert.True(s.isPlaying);
        host.Step(4);
        Assert.False(s.isPlaying);

        s.loop = true;
        s.Play();
        // Fifty frames are 5 s, ten times the clip's length, so only looping can keep it playing.
        host.Step(50);
        Assert.True(s.isPlaying);
        s.Stop();
        Assert.False(s.isPlaying);
        // Counts the four play calls, delayed and scheduled ones included; repeats of the loop add
        // nothing.
        Assert.Equal(4, s.PlayCount);
    }

    [Fact]
    public void PreferencesPersistAtomicallyAndSurviveADamagedFile()
    {
        var dir = Directory.CreateTempSubdirectory("fruvela-prefs-").FullName;
        var path = Path.Combine(dir, "prefs.json");
        var prefs = new FilePreferences(path);
        prefs.SetString("name", "Zoë \"quoted\"");
        prefs.SetInt("count", -3);
        prefs.Save();
        var back = new FilePreferences(path);
        // A missing number gives the caller's default, and a number read as a string gives an
        // empty string, not "-3".
        Assert.Equal(("Zoë \"quoted\"", -3, 7, ""), (back.GetString("name"), back.GetInt("count"), back.GetInt("missing", 7), back.GetString("count")));
        // Saving leaves just the preferences file in the directory, with no temporary file beside
        // it.
        Assert.Single(Directory.GetFiles(dir));

        File.WriteAllText(path, "{ not json");
        // An unreadable file must not throw here; it counts as having no keys.
        var damaged = new FilePreferences(path);
        Assert.False(damaged.HasKey("name"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void ButtonsGetPressAndReleaseAndClickOnlyWhenReleasedOver()
    {
        var clicks = 0;
        PressLog? log = null;
        using var host = new HeadlessHost(scene =>
        {
            var a = scene.CreateObject("a");
            a.transform.localPosition = new(50, 50);
            a.AddComponent<Button>().onClick.AddListener(() => clicks++);
            var top = scene.CreateObject("top");
            top.transform.localPosition = new(60, 60);
            var disabled = top.AddComponent<Button>();
            disabled.interactable = false;
            disabled.shortcut = "X";
            // Adding 100 makes a wrong click on the disabled button stand out from a click on the
            // other one.
            disabled.onClick.AddListener(() => clicks += 100);
            log = top.AddComponent<PressLog>();
        }, new HeadlessOptions { MemoryPreferences = true });
        Assert.Same(host.Object("a"), host.Scene.HitTest(new(5, 5)));
        host.Click("a");
        host.Scene.PointerDown(host.Object("a"));
        // Released over nothing, so this press adds no click and the count stays at the 1 from
        // host.Click.
        host.Scene.PointerUp(null);
        Assert.Equal(1, clicks);

        // A disabled button on top still takes the press: its own handlers hear it, but it does not click.
        var top = host.Scene.HitTest(new(60, 60));
        Assert.Same(host.Object("top"), top);
        host.Scene.PointerDown(top!);
        host.Scene.PointerUp(host.Scene.HitTest(new(60, 60)));
        Assert.Equal((1, 1, 1), (log!.Downs, log.Ups, clicks));

        // Its shortcut key reaches it by the same rule.
        host.Key("X");
        Assert.Equal((2, 2, 1), (log.Downs, log.Ups, clicks));
    }

    /// <summary>
    /// Sits beside the Button on the same object and hears presses whether or not that button is
    /// interactable.
    /// </summary>
    private sealed class PressLog : Component, IPointerDownHandler, IPointerUpHandler
    {
        public int Downs { get; private set; }

        public int Ups { get; private set; }

        public void OnPointerDown() => Downs++;

        public void OnPointerUp() => Ups++;
    }

    [Fact]
    public void ARefusedConnectionReportsCannotConnectOnALaterFrame()
    {
        // Port 0 lets the system pick a free port; stopping the listener leaves nothing there, so
        // connecting is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var host = new HeadlessHost(_ => { }, new HeadlessOptions { MemoryPreferences = true });
        var request = WebRequest.Post($"http://127.0.0.1:{port}/gdata/api.php", "{}");
        request.SetRequestHeader("Content-Type", "application/json");
        request.SendWebRequest();
        // The failure is never delivered inside the sending call; frames have to be stepped before
        // the request is done.
        Assert.False(request.isDone);
        Assert.True(host.StepUntilRequestsDone(TimeSpan.FromSeconds(20)));
        Assert.Equal(WebRequest.CannotConnect, request.error);
    }

    [Fact]
    public void AnUnsafeAddressIsNotOpened()
    {
        using var host = new HeadlessHost(_ => { }, new HeadlessOptions { MemoryPreferences = true });
        Assert.False(Application.OpenURL("file:///etc/passwd"));
        Assert.False(Application.OpenURL("javascript:alert(1)"));
        Assert.True(Application.OpenURL("https://example.org/store"));
        // Only the accepted address was recorded, so the refused ones never got as far as being
        // opened.
        Assert.Equal("https://example.org/store", Assert.Single(host.OpenedUrls).ToString());
    }

    [Fact]
    public void PngRoundTripsAPicture()
    {
        // Four bytes a pixel for 3 x 2 pixels; the first is set to opaque red.
        var rgba = new byte[4 * 3 * 2];
        rgba[0] = 255;
        rgba[3] = 255;
        var png = Png.Encode(new Sprite("p", 3, 2, rgba));
        var back = Png.Decode("p", png);
        Assert.Equal((3, 2, 255), (back.Width, back.Height, (int)back.Rgba[0]));
        Assert.Throws<InvalidDataException>(() => Png.Decode("x", [1, 2, 3]));
    }

    [Fact]
    public void APictureOrClipMadeOnFirstReadIsMadeOnceAndOnlyWhenRead()
    {
        var drawn = 0;
        var sprite = new Sprite("late", 2, 1, () =>
        {
            drawn++;
            return [1, 2, 3, 4, 5, 6, 7, 8];
        });
        var rendered = 0;
        var clip = new AudioClip("late", 100, 50, () =>
        {
            rendered++;
            return new float[50];
        });
        // Size and length (50 samples / 100 a second = 0.5 s) come from the constructor arguments,
        // so reading them runs neither factory.
        Assert.Equal((2, 1, 0.5f, 0, 0), (sprite.Width, sprite.Height, clip.length, drawn, rendered));

        Assert.Equal(5, sprite.Rgba[4]);
        // The same array comes back on each read, so the factory's result is kept and the counter
        // stays at 1.
        Assert.Same(sprite.Rgba, sprite.Rgba);
        Assert.Equal(50, clip.Samples.Length);
        Assert.Equal((1, 1), (drawn, rendered));

        // Pixels or samples that do not fit the size given are refused when they are read.
        var wrong = new Sprite("wrong", 2, 2, () => new byte[4]);
        // A 2 x 2 picture needs 16 bytes and gets 4. The clip below gets 10 samples of 50, but
        // raises a different exception type.
        Assert.Throws<ArgumentException>(() => wrong.Rgba);
        var cut = new AudioClip("short", 100, 50, () => new float[10]);
        Assert.Throws<InvalidOperationException>(() => cut.Samples);
    }
}
