using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>A menu button beside the table: runs the command named by its <see cref="type"/> when released.</summary>
public sealed class Scene1ButtonEvent : Component, IPointerUpHandler
{
    public string type = "RANK";

    public Button? thisButton;

    public void OnPointerUp()
    {
        switch (type)
        {
            case "RANK":
                RankManager.Instance?.refresh(true);
                break;
            case "APP_MORE":
                AppStoreManager.Instance?.show();
                break;
        }
    }

    protected override void Start() => thisButton = GetComponent<Button>();
}
