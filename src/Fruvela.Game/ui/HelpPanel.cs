using System.Globalization;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The help and paytable panel: four pages, turned with Left and Right or the arrow buttons.</summary>
public sealed class HelpPanel : Component
{
    public PanelWindow? window;
    public Text? title;
    public Text? body;

    /// <summary>The first page's pictures with their multipliers, shown only on that page.</summary>
    public GameObject? paytable;
    public Text? foot;

    private string[] _pages = [];

    public int Page { get; private set; }

    public void Turn(int by)
    {
        if (_pages.Length == 0)
        {
            return;
        }

        Page = (Page + by + _pages.Length) % _pages.Length;
        Show();
    }

    protected override void Awake()
    {
        // Filled in when the panel opens, since the goal table in use may change with a login.
        GetComponent<PanelWindow>()!.Opened += Refresh;
    }

    private void Refresh()
    {
        _pages = HelpContent.Pages();
        foot?.text = HelpContent.PaytableFoot(StorageManager.player.iRunIndex);
        Show();
    }

    private void Show()
    {
        title!.text = string.Create(CultureInfo.InvariantCulture, $"HELP {Page + 1}/{_pages.Length}: {HelpContent.PageTitles[Page]}");
        body!.text = _pages[Page];
        paytable?.SetActive(Page == 0);
    }
}
