using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>By-name lookups of scene objects and their widgets.</summary>
public static class Helper
{
    /// <summary>The first object of that name, active or not, skipping engine-internal (hide-flagged) objects.</summary>
    public static GameObject? FindInActiveObjectByName(string name)
    {
        var scene = World.Current.Scene;
        if (scene is null)
        {
            return null;
        }

        foreach (var o in scene.AllObjects)
        {
            if (o.hideFlags == HideFlags.None && o.name == name)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The active object of that name, else a hidden one.</summary>
    public static GameObject? Find(string name) =>
        World.Current.Scene?.Find(name) ?? FindInActiveObjectByName(name);

    public static Text? FindText(string name) => Find(name)?.GetComponent<Text>();

    public static RawImage? FindRawImage(string name) => Find(name)?.GetComponent<RawImage>();
}
