using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The login and registration panel and its manager.</summary>
public static class LoginSceneBuilder
{
    public static void Build(SceneBuilder b)
    {
        LoginManager.Instance = null;
        b.Empty("LoginManager").AddComponent<LoginManager>();
    }
}
