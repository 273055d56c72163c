using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The message dialog, drawn over everything else.</summary>
public static class DialogSceneBuilder
{
    public static void Build(SceneBuilder b)
    {
        DialogX.Instance = null;
        b.Empty("DialogX").AddComponent<DialogX>();
    }
}
