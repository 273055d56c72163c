/*
 * Closes the more-apps panel through AppStoreManager when the button on the same object is clicked
 * and type is "CLOSE".
 */
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The more-apps panel's close button.</summary>
public sealed class AppStoreEvent : Component
{
    public string type = "CLOSE";

    protected override void Start() => GetComponent<Button>()?.onClick.AddListener(OnClick);

    private void OnClick()
    {
        if (type == "CLOSE")
        {
            AppStoreManager.Instance?.close();
        }
    }
}
