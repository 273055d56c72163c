using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The panel moves that server answers and dialogs ask for.</summary>
public sealed class SceneManager : Component
{
    public static SceneManager? Instance;

    /// <summary>Back to the bare table: the login panel closes only once logged in; the leaderboard always.</summary>
    public void showGameScene()
    {
        LoginManager.Instance?.close();
        RankManager.Instance?.close();
    }

    public void showLogin() => LoginManager.Instance?.show();

    public void showRank() => RankManager.Instance?.refresh(true);

    protected override void Awake() => Instance = this;
}
