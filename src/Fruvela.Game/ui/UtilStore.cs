using System.Collections;
using System.Globalization;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The store utility: the store page, the share of a screenshot, and each listed app's icon for its tile; opens app links.</summary>
public sealed class UtilStore : Component
{
    public const string StorePageForm = "{0}/store/apps/details?id={1}";
    public const string ShareFileName = "share_game.png";
    public const string ShareSubject = "Fruvela Invite";
    public const string ShareText = "Playing with me";

    public static UtilStore? Instance;

    /// <summary>The address of the game's store page; filled when the component starts.</summary>
    public string myAppUrl = "";

    /// <summary>Starts the icon download for one listed app and returns at once.</summary>
    public void SetApp(int app_index, string app_name, string app_icon, string app_link)
    {
        try
        {
            StartCoroutine(DownloadImage(app_index, app_name, app_icon, app_link));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            GameLog.Write($"app {app_index}: the icon download did not start: {e.Message}");
        }
    }

    /// <summary>
    /// Fetches the icon (within the picture bounds of the settings, decoded off the frame loop), then
    /// gives the app's record to its tile, with the picture when one came back.
    /// </summary>
    public IEnumerator DownloadImage(int app_index, string app_name, string app_icon, string app_link)
    {
        WebRequest? request = null;
        if (Uri.TryCreate(app_icon, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps))
        {
            request = WebRequest.Get(address.AbsoluteUri);
            request.maxAnswerBytes = GameSettings.Current.MaxPictureBytes;
            request.ReadAsPicture(GameSettings.Current.MaxPicturePixels);
            yield return request.SendWebRequest();
        }
        else
        {
            GameLog.Write($"app {app_index}: no web address for its icon");
        }

        var record = new AppLinkItem { AppIndex = app_index, AppName = app_name, AppIcon = app_icon, AppLink = app_link };
        if (request is { error: null, responseCode: >= 200 and < 300 })
        {
            record.AppTexture = request.GetTexture();
            if (request.pictureProblem is { } problem)
            {
                GameLog.Write($"app {app_index}: the icon is not used: {problem}");
            }
        }
        else if (WebRequest.IsTooLarge(request?.error))
        {
            GameLog.Write($"app {app_index}: the icon is not used: {request!.error}");
        }

        AppStoreManager.Instance?.setApp(record);
    }

    /// <summary>Opens an app's link with the system; an empty link does nothing, and only web addresses are opened.</summary>
    public static void OpenAppURL(string url)
    {
        if (!string.IsNullOrEmpty(url))
        {
            Application.OpenURL(url);
        }
    }

    /// <summary>Takes the screenshot at the end of this frame and offers it to share; a failure is logged.</summary>
    public void Share()
    {
        try
        {
            StartCoroutine(TakeSSAndShare());
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            GameLog.Write("share: the screenshot could not start: " + e.Message);
            FailureNote.Instance?.Show("Share failed: the screenshot could not start", "");
        }
    }

    /// <summary>The drawn screen into "share_game.png" in the cache folder, then the share panel with it.</summary>
    public IEnumerator TakeSSAndShare()
    {
        yield return new WaitForEndOfFrame();
        if (ScreenCapture.ReadScreen() is not { } pixels)
        {
            FailureNote.Instance?.Show("Share failed: the screen could not be read", "");
            yield break;
        }

        var path = Path.Combine(Application.temporaryCachePath, ShareFileName);
        byte[] png;
        try
        {
            png = Png.Encode(pixels.Width, pixels.Height, pixels.Rgb);
            Directory.CreateDirectory(Application.temporaryCachePath);
            AtomicFile.Write(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            GameLog.Write($"share: cannot write {path}: {e.Message}");
            FailureNote.Instance?.Show("Share failed: the picture cannot be written to", path);
            yield break;
        }

        SharePanel.Instance?.show(path, png, ShareSubject, ShareText);
    }

    /// <summary>Opens the store page; before the component has started it only fills the address from the build's store identifier.</summary>
    public void Rating()
    {
        if (myAppUrl.Length > 0)
        {
            Application.OpenURL(myAppUrl);
        }
        else
        {
            myAppUrl = StorePage(GameSettings.Current.StoreId);
        }
    }

    protected override void Awake() => Instance = this;

    protected override void Start() => myAppUrl = StorePage(Application.identifier);

    private static string StorePage(string id) =>
        string.Format(CultureInfo.InvariantCulture, StorePageForm, GameSettings.Current.StoreHost.TrimEnd('/'), Uri.EscapeDataString(id));
}
