using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// One tile of the more-apps panel: icon, name and description of its app, and a press that opens the
/// app's link. Its widgets are found by name with its number the first time they are needed. A
/// downloaded icon it no longer shows is released.
/// </summary>
public sealed class btnAppLinkItem : Component, IPointerDownHandler
{
    public int APP_INDEX = 1;

    public AppLinkItem app = new();

    private Image? _imgAppIcon;
    private Text? _lblAppName;
    private Text? _lblAppDesc;
    private Sprite? _shown;

    public Image? imgAppIcon => _imgAppIcon ??= Helper.Find("imgAppIcon" + APP_INDEX)?.GetComponent<Image>();

    public Text? lblAppName => _lblAppName ??= Helper.FindText("lblAppName" + APP_INDEX);

    public Text? lblAppDesc => _lblAppDesc ??= Helper.FindText("lblAppDesc" + APP_INDEX);

    public void setAppInfo(AppLinkItem appInfo)
    {
        app = appInfo;
        reloadAppIcon();
        reloadAppName();
        reloadAppDesc();
    }

    public void reloadAppIcon()
    {
        if (imgAppIcon is not { } icon || app.AppTexture is not { } picture || ReferenceEquals(picture, _shown))
        {
            return;
        }

        World.Current.Textures.Release(_shown);
        icon.sprite = picture;
        icon.color = Color.white;
        _shown = picture;
    }

    public void reloadAppName()
    {
        if (lblAppName is { } label)
        {
            label.text = app.AppName ?? "";
        }
    }

    public void reloadAppDesc()
    {
        if (lblAppDesc is { } label)
        {
            label.text = app.AppDesc ?? "";
        }
    }

    public void setAppIcon(Sprite? icon)
    {
        app.AppTexture = icon;
        reloadAppIcon();
    }

    public void setAppName(string name)
    {
        app.AppName = string.IsNullOrEmpty(name) ? "Not available" : name;
        reloadAppName();
    }

    public void setAppDesc(string name)
    {
        app.AppDesc = name;
        reloadAppDesc();
    }

    public void OnPointerDown() => UtilStore.OpenAppURL(app.AppLink);

    protected override void OnDestroy()
    {
        World.Current.Textures.Release(_shown);
        _shown = null;
    }
}
