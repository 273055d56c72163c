using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The panel moves that server answers and dialogs ask for.</summary>
public sealed class SceneManager : Component
{
    public static SceneManager? Instance;

    public void showGameScene() => LoginManager.Instance?.close();

    public void showLogin() => LoginManager.Instance?.show();

    protected override void Awake() => Instance = this;
}
