namespace Fruvela.Game;

// Lamp 2: the even lamps fill in, then the odd ones; a flash, a pause, and the winning lamps light up.
public sealed partial class Scene1
{
    public void runGameSpecial2() => runFeature(changeState2);

    public void changeState2() => fillStep(2, TEMPLATES.getTemplateSpecial2, skipEmptying: true);
}
