/*
 * Creates the effect objects and wires them into their controllers, WinCelebration, AttractMode
 * and RingSoftener, by filling the controllers' arrays slot by slot. Some images are made here,
 * while the flare and the lamp glass are looked up by name, so the builders that create those must
 * run first; a missing one leaves null in its slot without an error.
 */
using System.Numerics;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The table's effects, drawn over it: the win celebration (a veil per lamp, the paying lamp's halo, the
/// display's frame, the win tune) and the idle pattern's controller.
/// </summary>
public static class EffectsSceneBuilder
{
    public static void Build(SceneBuilder b, TableSounds sounds)
    {
        var scene = b.Scene;
        var root = b.Root;
        var art = TableArt.Shared;
        var holder = b.Empty("WinCelebration");
        var celebration = holder.AddComponent<WinCelebration>();
        var origin = root.transform.WorldCenter;

        // Centres come in table coordinates, while children are placed relative to the root's
        // centre, hence the subtraction. The image starts both inactive and fully transparent, so
        // showing it takes activation and a raised alpha.
        Image Over(string name, Vector2 centre, Vector2 size, Sprite sprite)
        {
            var o = scene.CreateObject(name, root);
            o.transform.localPosition = centre - origin;
            o.transform.sizeDelta = size;
            var image = o.AddComponent<Image>();
            image.sprite = sprite;
            image.color = Color.white.WithAlpha(0);
            o.SetActive(false);
            return image;
        }

        for (var i = 0; i < 24; i++)
        {
            celebration.veils[i] = Over("Light" + i + "Veil", TableSceneBuilder.LampCenter(i), new Vector2(96, 96), art.Veil);
        }

        for (var i = 0; i < WinCelebration.MostPaid; i++)
        {
            // The first has no number and the next ones count from 2: WinLampHalo, WinLampHalo2
            // and so on.
            var n = i == 0 ? "" : (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            celebration.halos[i] = Over("WinLampHalo" + n, TableSceneBuilder.LampCenter(0), new Vector2(140, 140), art.WinHalo);
            celebration.frames[i] = Over("WinDisplayFrame" + n, Vector2.Zero, new Vector2(112, 94), art.WinFrame);
        }
        // The second lookup goes through AllObjects; it runs when Find gives nothing or the object
        // found has no Image.
        celebration.flare = scene.Find("WinPanelFlare")?.GetComponent<Image>() ?? FindHidden(scene, "WinPanelFlare");

        celebration.tune = holder.AddComponent<AudioSource>();
        for (var tier = 1; tier <= 5; tier++)
        {
            // Tiers 1 to 5 go to slots 0 to 4; a missing clip makes Get throw and stops the build.
            celebration.tunes[tier - 1] = sounds.Get("celebrate" + tier.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The idle pattern plays on the glass the ring builder put over each lamp.</summary>
    public static void BuildAttract(SceneBuilder b)
    {
        var scene = b.Scene;
        var o = b.Empty("AttractMode");
        var attract = o.AddComponent<AttractMode>();
        for (var i = 0; i < 24; i++)
        {
            attract.glass[i] = FindHidden(scene, "Light" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Idle");
        }
    }

    /// <summary>Reduced flashing's soft ring, on the glass the ring builder put over each lamp.</summary>
    public static void BuildSoftRing(SceneBuilder b)
    {
        var softener = b.Empty("RingSoftener").AddComponent<RingSoftener>();
        for (var i = 0; i < 24; i++)
        {
            // One index ties both layers to the same lamp: slot 3 holds Light3Held and
            // Light3Fading.
            var n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            softener.held[i] = FindHidden(b.Scene, "Light" + n + "Held");
            softener.fading[i] = FindHidden(b.Scene, "Light" + n + "Fading");
        }
    }

    /// <summary>
    /// Takes the first object with exactly this name; if that one has no Image the result is null,
    /// even if a later namesake has one.
    /// </summary>
    private static Image? FindHidden(Scene scene, string name) =>
        scene.AllObjects.FirstOrDefault(o => o.name == name)?.GetComponent<Image>();
}
