using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>A leaderboard row's transfer control. A transfer from a row is not settled, so a press does nothing.</summary>
public sealed class btnRankItemEvent : Component, IPointerDownHandler
{
    public string type = "TRANSFER";

    public void OnPointerDown()
    {
        switch (type)
        {
            case "TRANSFER":
                break;
        }
    }
}
