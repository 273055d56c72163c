namespace Fruvela.Game;

// Lamp 4: the ring fills forward from lamp 4 and empties again before the flash, the pause and the
// winning lamps.
public sealed partial class Scene1
{
    public void runGameSpecial4() => runFeature(changeState4);

    public void changeState4() => fillStep(4, TEMPLATES.getTemplateSpecial4, skipEmptying: false);
}
