/*
 * Closes the leaderboard through RankManager when the button on the same object is clicked and
 * type is "CLOSE".
 */
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The leaderboard's close button.</summary>
public sealed class RankEvent : Component
{
    public string type = "CLOSE";

    protected override void Start() => GetComponent<Button>()?.onClick.AddListener(OnClick);

    private void OnClick()
    {
        if (type == "CLOSE")
        {
            RankManager.Instance?.close();
        }
    }
}
