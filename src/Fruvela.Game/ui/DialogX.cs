using Fruvela.Engine;

namespace Fruvela.Game;

public enum DialogType
{
    NO_INTERNET = -1,
    NOT_REACH_DESTINATION_HOST = -2,
}

/// <summary>The game's one modal message box. Not laid out yet: a message only reaches the log.</summary>
public sealed class DialogX : Component
{
    public enum DialogButton
    {
        YES_NO = 0,
        OK_CANCEL = 1,
        OK = 2,
        CLOSE = 3,
        CUSTOM = 4,
    }

    public static DialogX? Instance;

    public static void MessageBox(string title, string msg, DialogButton buttons, Action? action) =>
        World.TryLog("dialog: " + title + ": " + msg);

    protected override void Awake() => Instance = this;
}
