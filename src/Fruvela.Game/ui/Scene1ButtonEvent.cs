using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>A menu button beside the table: runs its command when the button is released.</summary>
public sealed class Scene1ButtonEvent : Component, IPointerUpHandler
{
    /// <summary>"RANK", "SHARE", "RATE", "APP_MORE" or "ADS"; any other text does nothing.</summary>
    public string type = "RANK";

    public Button? thisButton;

    /// <summary>The latest commands the menu ran, at most <see cref="CommandsKept"/>, oldest first, for the state report.</summary>
    public static List<string> commandsRun { get; } = [];

    public const int CommandsKept = 64;

    public void OnPointerUp()
    {
        if (type is "RANK" or "SHARE" or "RATE" or "APP_MORE" or "ADS")
        {
            if (commandsRun.Count >= CommandsKept)
            {
                commandsRun.RemoveAt(0);
            }

            commandsRun.Add(type);
        }

        switch (type)
        {
            case "RANK":
                RankManager.Instance?.refresh(true);
                break;
            case "SHARE":
                UtilStore.Instance?.Share();
                break;
            case "RATE":
                UtilStore.Instance?.Rating();
                break;
            case "APP_MORE":
                AppStoreManager.Instance?.show();
                break;
            case "ADS":
                AdmobManager.Instance?.showReward(1);
                break;
        }
    }

    protected override void Start() => thisButton = GetComponent<Button>();
}
