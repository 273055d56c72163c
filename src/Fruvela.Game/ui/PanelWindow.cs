using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// A panel over the table that the keyboard can open and close: while open its modal layer takes the
/// presses on it and the keys. It never touches the table, so a game runs on behind it.
/// </summary>
public sealed class PanelWindow : Component
{
    private static readonly List<PanelWindow> Open = [];

    /// <summary>Told when the panel opens, so its content is filled in afresh.</summary>
    public event Action? Opened;

    public bool IsOpen => gameObject.activeSelf;

    /// <summary>Whether any panel of this kind is open now.</summary>
    public static bool AnyOpen
    {
        get
        {
            foreach (var p in Open)
            {
                if (p.IsOpen)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The name of the open panel, or none.</summary>
    public static string? OpenName => Open.FirstOrDefault(p => p.IsOpen)?.name;

    public void Show()
    {
        gameObject.SetActive(true);
        Opened?.Invoke();
    }

    public void Close() => gameObject.SetActive(false);

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Show();
        }
    }

    internal static void ResetForNewRun() => Open.Clear();

    protected override void Awake() => Open.Add(this);
}
