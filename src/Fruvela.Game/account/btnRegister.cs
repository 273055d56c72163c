using System.Text.RegularExpressions;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The login and registration buttons of the login panel: checks what was typed and sends the login
/// (<see cref="type"/> "LOGIN") or the registration (anything else) as soon as the button goes down.
/// </summary>
public sealed partial class btnRegister : Component, IPointerDownHandler
{
    public const string EmailInvalid = "Your email is invalid";
    public const string PasswordNotSecure = "Your password is not secure";
    public const string NameInvalid = "Your name is invalid";

    public string type = "REGISTER";

    public Button? thisButton;
    public InputField? txtUserName;
    public InputField? txtUserEmail;
    public InputField? txtUserPass;
    public Text? lblError;

    public static bool isValidEmail(string emailaddress) => EmailPattern().IsMatch(emailaddress);

    public bool isValidInput()
    {
        // The email is checked before the password, so one message shows at a time. A field that
        // was not found counts as empty text and fails.
        if (!isValidEmail(txtUserEmail?.text ?? ""))
        {
            SetError(EmailInvalid);
            return false;
        }

        // Four characters are refused, five are accepted; only the length counts.
        if ((txtUserPass?.text ?? "").Length <= 4)
        {
            SetError(PasswordNotSecure);
            return false;
        }

        return true;
    }

    public bool isValidName()
    {
        // Two characters are refused, three are accepted.
        if ((txtUserName?.text ?? "").Length <= 2)
        {
            SetError(NameInvalid);
            return false;
        }

        return true;
    }

    public void OnPointerDown()
    {
        // The player's own login or registration takes over from an automatic one waiting to be tried again.
        LoginManager.Instance?.StopBusyRetry();
        if (!isValidInput())
        {
            return;
        }

        var email = txtUserEmail?.text ?? "";
        var password = txtUserPass?.text ?? "";
        if (type == "LOGIN")
        {
            RestAPI.Instance?.UserLogin(email, password, "");
        }
        else if (isValidName())
        {
            RestAPI.Instance?.UserRegister(txtUserName?.text ?? "", email, password);
        }
    }

    protected override void Start()
    {
        // The button comes from this object itself, the other controls from anywhere in the scene
        // by name; renaming one there leaves its field null.
        thisButton = GetComponent<Button>();
        var scene = gameObject.Scene;
        txtUserName = scene.Find("txtUserName")?.GetComponent<InputField>();
        txtUserEmail = scene.Find("txtUserEmail")?.GetComponent<InputField>();
        txtUserPass = scene.Find("txtUserPass")?.GetComponent<InputField>();
        lblError = scene.Find("lblError")?.GetComponent<Text>();
    }

    private void SetError(string message)
    {
        if (lblError is not null)
        {
            lblError.text = message;
        }
    }

    [GeneratedRegex(@"^([\w-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([\w-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$")]
    private static partial Regex EmailPattern();
}
