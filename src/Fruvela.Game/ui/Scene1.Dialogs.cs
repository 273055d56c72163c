/*
 * Turns a connection failure type into a message box whose OK callback brings back the login panel
 * through SceneManager.
 */
namespace Fruvela.Game;

public sealed partial class Scene1
{
    public void showDialog(DialogType showType)
    {
        switch (showType)
        {
            case DialogType.NO_INTERNET:
                DialogX.MessageBox("NO INTERNET CONNECTION", "Please check your internet connection and restart game again.", DialogX.DialogButton.OK, () => SceneManager.Instance?.showLogin());
                break;
            case DialogType.NOT_REACH_DESTINATION_HOST:
                DialogX.MessageBox("Cannot connect to destination host", "Please try again later.", DialogX.DialogButton.OK, () => SceneManager.Instance?.showLogin());
                break;
            // Other types show nothing, so a new DialogType needs its own case here.
            default:
                break;
        }
    }
}
