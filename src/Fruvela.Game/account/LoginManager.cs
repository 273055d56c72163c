using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>Owns the login panel. The panel is not laid out yet.</summary>
public sealed class LoginManager : Component
{
    public static LoginManager? Instance;

    public string isLoginKey = "";

    public bool isLoginSuccess() => false;

    public void show()
    {
    }

    public void close()
    {
    }

    protected override void Awake() => Instance = this;
}
