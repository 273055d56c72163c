namespace Fruvela.Game;

// Lamp 9: a jump to one lamp, a shot of several, or nothing.
public sealed partial class Scene1
{
    public void runGameSpecial5() => runFeature(changeState5);

    public void changeState5() => jumpStep(9, TEMPLATES.getTemplateSpecial5, JumpSound.WaitForMusic);
}
