using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The login and registration panel over the table: a dimmed table behind a cabinet panel with the
/// e-mail, password and player-name fields, the message line and the LOGIN and REGISTER buttons.
/// Enter logs in; the panel has no way to be dismissed but a login.
/// </summary>
public static class LoginSceneBuilder
{
    private static readonly Color Caption = Color.FromRgb(0xFFC23A);
    private static readonly Color Soft = Color.FromRgb(0xC8C0E0);
    private static readonly Color Warning = Color.FromRgb(0xFF6A50);

    public static void Build(SceneBuilder b)
    {
        var art = TableArt.Shared;
        b.Empty("LoginManager").AddComponent<LoginManager>();

        var panel = b.Box("PanelLogin", 360, 640, TableSceneBuilder.Width, TableSceneBuilder.Height, art.White, Color.FromRgb(0x05040A, 0.8f));
        panel.AddComponent<Modal>();
        var box = b.Box("LoginBox", 360, 600, 640, 730, art.Panel, Color.white, panel);
        box.GetComponent<Image>()!.raycastTarget = true;

        b.Label("LoginTitle", 360, 305, 560, 64, "FRUVELA", 50, Caption, FontStyle.Bold, box);
        b.Label("LoginSubtitle", 360, 356, 560, 34, "Log in, or register as a new player", 24, Soft, FontStyle.Normal, box);

        Field(b, box, "txtUserEmail", "E-MAIL", 430, InputContentType.EmailAddress, 100, "you@example.com");
        Field(b, box, "txtUserPass", "PASSWORD", 540, InputContentType.Password, 64, "5 characters or more");
        Field(b, box, "txtUserName", "PLAYER NAME (to register)", 650, InputContentType.Standard, 32, "3 characters or more");

        // Two lines of room: a refusal, a busy server's countdown.
        var line = b.Label("lblError", 360, 762, 580, 64, "", 23, Warning, FontStyle.Bold, box);
        line.gameObject.AddComponent<MessageLineLook>().warning = Warning;

        var login = b.ButtonBox("btnLogin", 212, 845, 250, 86, art.ButtonPlay, "LOGIN", "Enter", box);
        login.AddComponent<btnRegister>().type = "LOGIN";
        var register = b.ButtonBox("btnRegister", 508, 845, 250, 86, art.ButtonMenu, "REGISTER", null, box);
        register.AddComponent<btnRegister>().type = "REGISTER";

        b.Label("LoginHint", 360, 928, 560, 30, "Tab: next field    Enter: log in", 20, Soft.WithAlpha(0.75f), FontStyle.Normal, box);
    }

    /// <summary>
    /// Places a caption centred on y and its input 46 lower. For y = 430 the caption covers 415 to
    /// 445 and the 62-high input 445 to 507, so callers 110 apart leave 18 free before the next
    /// caption at 525.
    /// </summary>
    private static void Field(SceneBuilder b, GameObject box, string name, string caption, float y, InputContentType kind, int limit, string placeholder)
    {
        var label = b.Label(name + "Caption", 360, y, 540, 30, caption, 22, Caption, FontStyle.Bold, box);
        label.alignment = TextAnchor.MiddleLeft;
        var field = b.Place(name, 360, y + 46, 540, 62, box).AddComponent<InputField>();
        field.contentType = kind;
        field.characterLimit = limit;
        field.placeholder = placeholder;
        field.fontSize = 28;
    }
}
