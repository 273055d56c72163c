using System.Numerics;

namespace Fruvela.Engine.Hosting;

public sealed record HeadlessOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>Seconds each frame stands for.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    public int ScreenWidth { get; init; } = 720;

    public int ScreenHeight { get; init; } = 1280;

    /// <summary>Folder for data, cache and preferences; a fresh temporary one when none is given.</summary>
    public string? Root { get; init; }

    /// <summary>Keep preferences in memory only instead of a file under the root.</summary>
    public bool MemoryPreferences { get; init; }

    public IWebTransport? Transport { get; init; }
}

/// <summary>
/// Runs a scene with no window: fixed frame time, seeded random source, temporary folders. Tests press
/// and release buttons by name, step frames and read what a player would see.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsRoot;

    public HeadlessHost(Action<Scene> build, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        _ownsRoot = options.Root is null;
        Root = options.Root ?? Path.Combine(Path.GetTempPath(), "fruvela-headless-" + Guid.NewGuid().ToString("N")[..12]);
        Log = [];
        var paths = AppPaths.Under(Root);
        Directory.CreateDirectory(Root);
        paths.EnsureExist(Log.Add);
        FrameTime = options.FrameTime;
        World = new World(new WorldOptions
        {
            Seed = options.Seed,
            Paths = paths,
            Preferences = options.MemoryPreferences ? new MemoryPreferences() : new FilePreferences(Path.Combine(Root, "preferences.json")),
            Transport = options.Transport,
            Log = Log.Add,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
        });
        World.UrlOpener = OpenedUrls.Add;
        World.FolderOpener = OpenedFolders.Add;
        World.MakeCurrent();
        Scene = new Scene(World);
        build(Scene);
        Scene.Start();
    }

    /// <summary>A fixed local time for tests that set the world's clock to follow the frame clock.</summary>
    public static DateTime Epoch { get; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>Makes the world's local time start at <see cref="Epoch"/> and follow the frame clock.</summary>
    public void FollowFrameClock() => World.LocalNow = () => Epoch.AddSeconds(World.Clock.Time);

    public string Root { get; }

    public World World { get; }

    public Scene Scene { get; }

    public float FrameTime { get; set; }

    public List<string> Log { get; }

    public List<Uri> OpenedUrls { get; } = [];

    public List<string> OpenedFolders { get; } = [];

    public void Step(int frames = 1)
    {
        World.MakeCurrent();
        for (var i = 0; i < frames; i++)
        {
            Scene.Frame(FrameTime);
        }
    }

    /// <summary>Steps whole frames until at least this much frame time has passed.</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling((seconds / FrameTime) - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds; false when it still fails after the frame limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        World.MakeCurrent();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Scene.Frame(FrameTime);
        }

        return condition();
    }

    /// <summary>Steps until no web request is in flight (real ones finish on other threads).</summary>
    public bool StepUntilRequestsDone(TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        World.MakeCurrent();
        do
        {
            Scene.Frame(FrameTime);
            if (World.Web.InFlight == 0)
            {
                Scene.Frame(FrameTime);
                return true;
            }

            Thread.Sleep(1);
        }
        while (DateTime.UtcNow < end);
        return false;
    }

    /// <summary>Any object by name, hidden ones included.</summary>
    public GameObject Object(string name) =>
        Scene.AllObjects.FirstOrDefault(o => o.name == name) ?? throw new KeyNotFoundException($"no object named {name}");

    public T Get<T>(string name)
        where T : class => Object(name).GetComponent<T>() ?? throw new KeyNotFoundException($"{name} has no {typeof(T).Name}");

    public string TextOf(string name) => Get<Text>(name).text;

    /// <summary>Puts the pointer down on a named object, as a player's press arrives between frames.</summary>
    public void Press(string name)
    {
        World.MakeCurrent();
        Scene.PointerDown(Object(name));
    }

    public void Release(string name)
    {
        World.MakeCurrent();
        Scene.PointerUp(Object(name));
    }

    /// <summary>Tells the scene the program quits, as a host does when its window closes.</summary>
    public void Quit()
    {
        World.MakeCurrent();
        Scene.Quit();
    }

    public void Click(string name)
    {
        Press(name);
        Release(name);
    }

    /// <summary>A press and release at a canvas point, routed as a player's tap: what lies on top takes it.</summary>
    public void Tap(Vector2 canvasPoint)
    {
        PointerDownAt(canvasPoint);
        PointerUpAt(canvasPoint);
    }

    /// <summary>A tap at the centre of a named object, wherever it lies under other layers.</summary>
    public void TapObject(string name) => Tap(Object(name).transform.WorldCenter);

    public void PointerDownAt(Vector2 canvasPoint)
    {
        World.MakeCurrent();
        Scene.Input.PointerDown(canvasPoint);
    }

    /// <summary>Releases the pointer at a canvas point, or outside the table when none is given.</summary>
    public void PointerUpAt(Vector2? canvasPoint)
    {
        World.MakeCurrent();
        Scene.Input.PointerUp(canvasPoint);
    }

    public void PointerMove(Vector2? canvasPoint)
    {
        World.MakeCurrent();
        Scene.Input.PointerMove(canvasPoint);
    }

    public void Wheel(Vector2 canvasPoint, float notches)
    {
        World.MakeCurrent();
        Scene.Input.Wheel(canvasPoint, notches);
    }

    /// <summary>A key pressed and released, with the modifiers held.</summary>
    public void Key(string key, KeyModifiers modifiers = KeyModifiers.None)
    {
        KeyDown(key, modifiers);
        KeyUp(key);
    }

    public void KeyDown(string key, KeyModifiers modifiers = KeyModifiers.None, bool repeat = false)
    {
        World.MakeCurrent();
        Scene.Input.KeyDown(key, modifiers, repeat);
    }

    public void KeyUp(string key)
    {
        World.MakeCurrent();
        Scene.Input.KeyUp(key);
    }

    /// <summary>Types a text character by character into whatever field has the keyboard.</summary>
    public void Type(string typed)
    {
        World.MakeCurrent();
        Scene.Input.Type(typed);
    }

    public void Dispose()
    {
        World.Preferences.Save();
        if (World.HasCurrent && ReferenceEquals(World.Current, World))
        {
            World.ClearCurrent();
        }

        if (_ownsRoot)
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
