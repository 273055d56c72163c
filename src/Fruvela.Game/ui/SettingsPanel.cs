using System.Globalization;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The settings panel: effects volume, mute, mute when not focused, reduced flashing, fullscreen. Each
/// change is stored in the preferences at once, and the host and the table read them from there.
/// </summary>
public sealed class SettingsPanel : Component, IKeyDownHandler
{
    public static readonly string[] Names = ["Sound effects volume", "Mute", "Mute when the window is not focused", "Reduced flashing", "Fullscreen"];

    public Text?[] rows = new Text?[5];
    public Image?[] marks = new Image?[5];

    public Text? player;
    public Button? logOut;

    public int Selected { get; private set; }

    /// <summary>The line over the log out button: who the stored login is, or none.</summary>
    public static string PlayerLine()
    {
        var record = StorageManager.player;
        if (LoginManager.Instance?.isLoginSuccess() != true)
        {
            return "Not logged in";
        }

        return "Logged in as " + (record.Name.Length > 0 ? record.Name : record.Email);
    }

    /// <summary>Logs the player out and closes the panel over the login panel; nothing while a game plays.</summary>
    public void LogOut()
    {
        if (LoginManager.Instance?.LogOut() == true)
        {
            GetComponent<PanelWindow>()!.Close();
        }
    }

    /// <summary>Changes one setting: the volume by steps of 10 (stopping at 0 and 100), the others flipped.</summary>
    public void Change(int row, int direction = 1)
    {
        switch (row)
        {
            case 0:
                PlayerSettings.Volume += 10 * direction;
                break;
            case 1:
                PlayerSettings.Mute = !PlayerSettings.Mute;
                break;
            case 2:
                PlayerSettings.MuteWhenUnfocused = !PlayerSettings.MuteWhenUnfocused;
                break;
            case 3:
                PlayerSettings.ReducedFlashing = !PlayerSettings.ReducedFlashing;
                break;
            case 4:
                PlayerSettings.Fullscreen = !PlayerSettings.Fullscreen;
                break;
        }

        Selected = row;
        Refresh();
    }

    /// <summary>A click on a row: on the volume, left of the row's middle lowers it and right of it raises it.</summary>
    public void Click(int row, RectTransform rowRect)
    {
        var lower = row == 0 && gameObject.Scene.Input.PointerPosition is { } p && p.X < rowRect.WorldCenter.X;
        Change(row, lower ? -1 : 1);
    }

    public bool OnKeyDown(string key, KeyModifiers modifiers)
    {
        switch (key)
        {
            case Keys.Up:
                Selected = (Selected + rows.Length - 1) % rows.Length;
                break;
            case Keys.Down:
                Selected = (Selected + 1) % rows.Length;
                break;
            case Keys.Left:
                Change(Selected, -1);
                break;
            case Keys.Right or Keys.Enter or Keys.Space:
                Change(Selected, 1);
                break;
            default:
                return false;
        }

        Refresh();
        return true;
    }

    /// <summary>What a row reads now.</summary>
    public static string Row(int row) => row switch
    {
        0 => string.Create(CultureInfo.InvariantCulture, $"{Names[0]}: {PlayerSettings.Volume} %"),
        1 => $"{Names[1]}: {OnOff(PlayerSettings.Mute)}",
        2 => $"{Names[2]}: {OnOff(PlayerSettings.MuteWhenUnfocused)}",
        3 => $"{Names[3]}: {OnOff(PlayerSettings.ReducedFlashing)}",
        _ => $"{Names[4]}: {OnOff(PlayerSettings.Fullscreen)}",
    };

    protected override void Awake() => GetComponent<PanelWindow>()!.Opened += Refresh;

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    protected override void Update() => logOut?.interactable = Scene1.Instance is not { InPlay: true } && LoginManager.Instance?.isLoginSuccess() == true;

    private void Refresh()
    {
        player?.text = PlayerLine();
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i] is { } t)
            {
                t.text = Row(i);
            }

            if (marks[i] is { } m)
            {
                m.color = m.color.WithAlpha(i == Selected ? 0.35f : 0.08f);
            }
        }
    }
}
