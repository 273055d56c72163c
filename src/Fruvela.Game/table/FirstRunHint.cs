using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The first-run hint over the table. While it is up it takes every key and press, so the one that
/// closes it neither stakes nor starts a game; closing it records that this data folder has seen it.
/// </summary>
public sealed class FirstRunHint : Component, IKeyDownHandler, IPointerDownHandler
{
    public const string ObjectName = "FirstRunHint";

    public bool IsUp => gameObject.activeInHierarchy;

    /// <summary>Whether the hint is over the table now.</summary>
    public static bool Showing => Helper.FindInActiveObjectByName(ObjectName) is { activeInHierarchy: true };

    public void Show() => gameObject.SetActive(true);

    public bool OnKeyDown(string key, KeyModifiers modifiers)
    {
        Close();
        return true;
    }

    public void OnPointerDown() => Close();

    private void Close()
    {
        if (!IsUp)
        {
            return;
        }

        gameObject.SetActive(false);
        FirstRunRecord.MarkSeen();
    }
}
