using System.Collections;
using System.Globalization;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// Screenshots: the file-name form and the settings of a high-resolution shot (which nothing takes), and
/// F12, which saves the window as drawn into the player's pictures folder and says where.
/// </summary>
public sealed class UtilScreenShot : Component
{
    public const string ShotKey = "F12";
    public const float NoteSeconds = 4f;

    public static UtilScreenShot? Instance;

    public int resWidth = 720;
    public int resHeight = 1280;

    /// <summary>The camera a high-resolution shot would render; none in this scene.</summary>
    public object? screenCamera;

    public bool takeHiResShot;

    /// <summary>The file of the latest F12 shot, or empty.</summary>
    public string lastShot = "";

    private Text? _note;
    private GameObject? _noteBox;
    private float _noteLeft;

    public static string ScreenShotName(int width, int height) => ShotName(Application.dataPath, width, height);

    /// <summary>The screenshot form under another base folder.</summary>
    public static string ShotName(string baseDir, int width, int height) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/screenshots/screen_{1}x{2}_{3}.png", baseDir.TrimEnd('/'), width, height, Time.localNow.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture));

    public void TakeHiResShot() => takeHiResShot = true;

    /// <summary>Saves the drawn window as PNG under the pictures folder (else the data folder); the file, or none.</summary>
    public string? SaveWindowShot()
    {
        if (ScreenCapture.ReadScreen() is not { } pixels)
        {
            ShowNote("Screenshot failed: nothing is drawn");
            return null;
        }

        var baseDir = Application.picturesPath is { Length: > 0 } pictures ? pictures : Application.dataPath;
        var file = ShotName(baseDir, pixels.Width, pixels.Height);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            AtomicFile.Write(file, Png.Encode(pixels.Width, pixels.Height, pixels.Rgb));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Write("screenshot: cannot write " + file + ": " + e.Message);
            ShowNote("Screenshot failed: the folder cannot be written");
            return null;
        }

        lastShot = file;
        GameLog.Write("screenshot: " + file);
        ShowNote("Screenshot saved to " + file);
        return file;
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        _noteBox = Helper.Find("ScreenShotNote");
        _note = Helper.FindText("txtScreenShotNote");
        _noteBox?.SetActive(false);
        // Keys no one used come here, so F12 works over any open panel.
        gameObject.Scene.Input.UnhandledKey += (key, modifiers) =>
        {
            if (key == ShotKey && modifiers == KeyModifiers.None)
            {
                SaveWindowShot();
            }
        };
        StartCoroutine(ClearAfterEachFrame());
    }

    protected override void Update()
    {
        if (_noteLeft > 0f)
        {
            _noteLeft -= Time.deltaTime;
            if (_noteLeft <= 0f)
            {
                _noteBox?.SetActive(false);
            }
        }
    }

    private void ShowNote(string text)
    {
        if (_note is not null)
        {
            _note.text = text;
        }

        _noteBox?.SetActive(true);
        _noteLeft = NoteSeconds;
    }

    private IEnumerator ClearAfterEachFrame()
    {
        while (true)
        {
            yield return new WaitForEndOfFrame();
            takeHiResShot = false;
        }
    }
}
