using System.Globalization;
using System.Numerics;

namespace Fruvela.Engine;

/// <summary>
/// The layer the network draws its adverts on, above everything the game has: the banner strip, and
/// the full-screen advert with its picture, title, countdown and close button. A full-screen advert is
/// a modal layer, so it takes the keys (Escape closes it once it may close) until it closes.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string LayerName = "AdLayer";

    /// <summary>Canvas units per network unit of a banner's size.</summary>
    public const float BannerScale = 1.8f;

    private AdNetwork _network = null!;
    private GameObject _banner = null!;
    private Image _bannerPicture = null!;
    private Text _bannerTitle = null!;
    private GameObject _full = null!;
    private Image _picture = null!;
    private Text _title = null!;
    private Text _countdownText = null!;
    private GameObject _close = null!;
    private BannerView? _shownBanner;
    private AdHandle? _showing;
    private float _countdown;
    private bool _earned;

    /// <summary>The banner that was asked to show, or none.</summary>
    public BannerView? Banner => _shownBanner;

    /// <summary>The full-screen advert on screen now, or none.</summary>
    public AdHandle? FullScreen => _showing;

    public bool FullScreenBusy => _showing is not null;

    /// <summary>Seconds left before a rewarded advert pays and may close; 0 for an interstitial.</summary>
    public float CountdownLeft => _countdown;

    /// <summary>Whether the banner strip is drawn now (asked to show and loaded).</summary>
    public bool BannerDrawn => _banner.activeSelf;

    internal static AdOverlay Create(Scene scene, AdNetwork network)
    {
        var (w, h) = CanvasSize(scene);
        var root = scene.CreateObject(LayerName);
        root.transform.localPosition = new Vector2(w / 2f, h / 2f);
        root.transform.sizeDelta = new Vector2(w, h);
        var overlay = root.AddComponent<AdOverlay>();
        overlay._network = network;
        overlay.Build(scene, root, w, h);
        return overlay;
    }

    /// <summary>Closes the full-screen advert as its close button does; false when it may not close yet.</summary>
    public bool CloseFullScreen()
    {
        if (_showing is null || !_close.activeSelf)
        {
            return false;
        }

        Finish();
        return true;
    }

    /// <summary>A click on the advert's picture: its link opens with the system and the player leaves the app.</summary>
    public void ClickCreative(AdHandle handle)
    {
        if (handle.Creative is not { } creative || !Application.OpenURL(creative.Link))
        {
            return;
        }

        handle.RaiseLeavingApplication();
    }

    internal void ShowFullScreen(AdHandle handle)
    {
        var creative = handle.Creative!;
        _showing = handle;
        _earned = false;
        _picture.sprite = creative.Picture;
        Textures.Track(creative.Picture);
        _title.text = creative.Title;
        var rewarded = handle is RewardedAd;
        _countdown = rewarded ? Math.Max(_network.RewardedSeconds, 0f) : 0f;
        _countdownText.gameObject.SetActive(rewarded);
        _close.SetActive(!rewarded || _countdown <= 0f);
        ShowCountdown();
        _full.SetActive(true);
        if (rewarded && _countdown <= 0f)
        {
            Earn();
        }
    }

    /// <summary>Takes a destroyed advert off the screen; a rewarded one closed this way earns nothing more.</summary>
    internal void Dismiss(AdHandle handle)
    {
        if (_showing == handle)
        {
            Finish();
        }
    }

    internal void ShowBanner(BannerView banner)
    {
        _shownBanner = banner;
        RefreshBanner();
    }

    internal void HideBanner(BannerView banner)
    {
        if (_shownBanner == banner)
        {
            _shownBanner = null;
            RefreshBanner();
        }
    }

    protected internal override void Update()
    {
        // A banner that loads after it was asked to show appears then.
        RefreshBanner();
        if (_showing is RewardedAd && !_earned)
        {
            _countdown = Math.Max(0f, _countdown - Time.deltaTime);
            ShowCountdown();
            if (_countdown <= 0f)
            {
                Earn();
            }
        }
    }

    private void Earn()
    {
        _earned = true;
        _close.SetActive(true);
        ShowCountdown();
        if (_showing is RewardedAd rewarded && rewarded.Creative is { } creative)
        {
            rewarded.Earned(creative);
        }
    }

    private void Finish()
    {
        var handle = _showing!;
        _showing = null;
        _countdown = 0f;
        _full.SetActive(false);
        // A shown advert is not shown again: its picture's copy on the graphics card goes with it.
        Textures.Release(_picture.sprite);
        _picture.sprite = null;
        handle.Move(AdState.Showing, AdState.Shown);
        switch (handle)
        {
            case InterstitialAd i:
                i.Closed();
                break;
            case RewardedAd r:
                r.Closed();
                break;
        }
    }

    private TextureLedger Textures => gameObject.Scene.World.Textures;

    private void ShowCountdown() =>
        _countdownText.text = _earned ? "Reward earned"
            : "Reward in " + ((int)MathF.Ceiling(_countdown)).ToString(CultureInfo.InvariantCulture) + " s";

    private void RefreshBanner()
    {
        var creative = _shownBanner is { Visible: true } b && b.State is AdState.Loaded ? b.Creative : null;
        if (creative is null)
        {
            _banner.SetActive(false);
            return;
        }

        if (_bannerPicture.sprite != creative.Picture)
        {
            Textures.Release(_bannerPicture.sprite);
            Textures.Track(creative.Picture);
            _bannerPicture.sprite = creative.Picture;
            _bannerTitle.text = creative.Title;
        }

        var size = new Vector2(_shownBanner!.Size.Width, _shownBanner.Size.Height) * BannerScale;
        var h = transform.sizeDelta.Y;
        _banner.transform.sizeDelta = size;
        _banner.transform.localPosition = new Vector2(0, _shownBanner.Position == AdPosition.Top ? (size.Y - h) / 2f : (h - size.Y) / 2f);
        _banner.SetActive(true);
    }

    private void Build(Scene scene, GameObject root, int w, int h)
    {
        // Placed at the top until a banner says where it goes.
        _banner = Child(scene, "AdBanner", root, 0, ((AdSize.Banner.Height * BannerScale) - h) / 2f, AdSize.Banner.Width * BannerScale, AdSize.Banner.Height * BannerScale);
        _bannerPicture = _banner.AddComponent<Image>();
        _banner.AddComponent<Button>().onClick.AddListener(() =>
        {
            if (_shownBanner is { } b)
            {
                ClickCreative(b);
            }
        });
        var bw = AdSize.Banner.Width * BannerScale;
        _bannerTitle = Label(scene, "AdBannerTitle", _banner, bw * 0.12f, 0, bw * 0.7f, 60, "", 26);
        Label(scene, "AdBannerBadge", _banner, (-bw / 2) + 20, -30, 36, 24, "AD", 16).color = Color.FromRgb(0xFFD24A);
        _banner.SetActive(false);

        _full = Child(scene, "AdFullScreen", root, 0, 0, w, h);
        var shade = _full.AddComponent<Image>();
        shade.color = Color.FromRgb(0x050409, 0.96f);
        shade.raycastTarget = true;
        _full.AddComponent<Modal>();

        var picture = Child(scene, "AdPicture", _full, 0, -40, w * 0.86f, h * 0.72f);
        _picture = picture.AddComponent<Image>();
        _picture.preserveAspect = true;
        picture.AddComponent<Button>().onClick.AddListener(() =>
        {
            if (_showing is { } s)
            {
                ClickCreative(s);
            }
        });
        _title = Label(scene, "AdTitle", _full, 0, (h / 2f) - 110, w * 0.9f, 70, "", 34);
        _title.fontStyle = FontStyle.Bold;
        Label(scene, "AdBadge", _full, (-w / 2f) + 40, (-h / 2f) + 40, 60, 30, "AD", 20).color = Color.FromRgb(0xFFD24A);
        _countdownText = Label(scene, "AdCountdown", _full, -40, (-h / 2f) + 60, w * 0.5f, 50, "", 30);

        _close = Child(scene, "AdClose", _full, (w / 2f) - 60, (-h / 2f) + 60, 84, 84);
        _close.AddComponent<Image>().sprite = CloseDisc;
        var close = _close.AddComponent<Button>();
        close.shortcut = Keys.Escape;
        close.onClick.AddListener(() => CloseFullScreen());
        Label(scene, "AdCloseLabel", _close, 0, 0, 84, 84, "X", 40).fontStyle = FontStyle.Bold;
        _full.SetActive(false);
    }

    private static GameObject Child(Scene scene, string name, GameObject parent, float x, float y, float w, float h)
    {
        var o = scene.CreateObject(name, parent);
        o.transform.localPosition = new Vector2(x, y);
        o.transform.sizeDelta = new Vector2(w, h);
        return o;
    }

    private static Text Label(Scene scene, string name, GameObject parent, float x, float y, float w, float h, string text, int size)
    {
        var t = Child(scene, name, parent, x, y, w, h).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = Color.white;
        return t;
    }

    private static (int W, int H) CanvasSize(Scene scene)
    {
        foreach (var o in scene.AllObjects)
        {
            if (o.Parent is null && o.GetComponent<Canvas>() is { } c)
            {
                return (c.ReferenceWidth, c.ReferenceHeight);
            }
        }

        return (720, 1280);
    }

    /// <summary>A dark round button face with a light rim.</summary>
    private static readonly Sprite CloseDisc = MakeDisc(64);

    private static Sprite MakeDisc(int size)
    {
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - (size / 2f);
                var dy = y + 0.5f - (size / 2f);
                var d = MathF.Sqrt((dx * dx) + (dy * dy)) / (size / 2f);
                var i = ((y * size) + x) * 4;
                var rim = d > 0.86f;
                rgba[i] = rim ? (byte)230 : (byte)40;
                rgba[i + 1] = rim ? (byte)230 : (byte)36;
                rgba[i + 2] = rim ? (byte)230 : (byte)48;
                rgba[i + 3] = d >= 1f ? (byte)0 : (byte)(d > 0.97f ? 128 : 235);
            }
        }

        return new Sprite("ad_close", size, size, rgba);
    }
}
