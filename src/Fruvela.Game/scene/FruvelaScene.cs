using System.Numerics;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The one scene, composed from the subsystems' builders in drawing order: the table first, the
/// first-run hint and the panels over it, the message dialog on top of everything.
/// </summary>
public static class FruvelaScene
{
    public static void Build(Scene scene)
    {
        ClassWideState.Reset();
        var root = scene.CreateObject("Canvas0");
        root.transform.sizeDelta = new Vector2(TableSceneBuilder.Width, TableSceneBuilder.Height);
        root.transform.localPosition = new Vector2(TableSceneBuilder.Width / 2f, TableSceneBuilder.Height / 2f);
        root.AddComponent<Canvas>();
        root.AddComponent<Image>();
        var b = new SceneBuilder(scene) { Root = root };

        TableSceneBuilder.Build(b);
        FirstRunHintSceneBuilder.Build(b);
        BuildServices(b);
        ShareSceneBuilder.Build(b);
        RankSceneBuilder.Build(b);
        AppSceneBuilder.Build(b);
        LoginSceneBuilder.Build(b);
        PanelsSceneBuilder.Build(b);
        DialogSceneBuilder.Build(b);
        ShareSceneBuilder.BuildNote(b);
    }

    /// <summary>The holders of the server client, the panel moves and the adverts.</summary>
    private static void BuildServices(SceneBuilder b)
    {
        b.Empty("AdmobManager").AddComponent<AdmobManager>();
        b.Empty("RestAPI").AddComponent<RestAPI>();
        b.Empty("SceneManager").AddComponent<SceneManager>();
    }
}
