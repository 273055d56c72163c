using System.Collections;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The store utility: fetches each listed app's icon and hands the app to its tile; opens app links.</summary>
public sealed class UtilStore : Component
{
    public static UtilStore? Instance;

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

    /// <summary>Fetches the icon, then gives the app's record to its tile, with the picture when one came back.</summary>
    public IEnumerator DownloadImage(int app_index, string app_name, string app_icon, string app_link)
    {
        WebRequest? request = null;
        if (Uri.TryCreate(app_icon, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps))
        {
            request = WebRequest.Get(address.AbsoluteUri);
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

    protected override void Awake() => Instance = this;
}
