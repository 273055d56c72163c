namespace Fruvela.Game;

// Lamp 21: as lamp 9, with its own jump sequences and a beep at every jump step.
public sealed partial class Scene1
{
    public void runGameSpecial6() => runFeature(changeState6);

    public void changeState6() => jumpStep(21, TEMPLATES.getTemplateSpecial6, JumpSound.EveryStep);
}
