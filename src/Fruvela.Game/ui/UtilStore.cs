using System.Collections;
using System.Globalization;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The store utility: the store page, the share of a screenshot, and the listed apps for the more-apps panel.</summary>
public sealed class UtilStore : Component
{
    public const string StorePageForm = "{0}/store/apps/details?id={1}";
    public const string ShareFileName = "share_game.png";
    public const string ShareSubject = "Fruvela Invite";
    public const string ShareText = "Playing with me";

    public static UtilStore? Instance;

    /// <summary>The address of the game's store page; filled when the component starts.</summary>
    public string myAppUrl = "";

    /// <summary>Gives the app to its tile; its icon picture is fetched once tiles show pictures.</summary>
    public void SetApp(int app_index, string app_name, string app_icon, string app_link) =>
        AppStoreManager.Instance?.setApp(new AppLinkItem { AppIndex = app_index, AppName = app_name, AppIcon = app_icon, AppLink = app_link });

    /// <summary>Takes the screenshot at the end of this frame and offers it to share; a failure to start is ignored.</summary>
    public void Share()
    {
        try
        {
            StartCoroutine(TakeSSAndShare());
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
        }
    }

    /// <summary>The drawn screen into "share_game.png" in the cache folder, then the share panel with it.</summary>
    public IEnumerator TakeSSAndShare()
    {
        yield return new WaitForEndOfFrame();
        if (ScreenCapture.ReadScreen() is not { } pixels)
        {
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
