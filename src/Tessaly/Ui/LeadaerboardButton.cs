using Tessaly.Engine.Core;

namespace Tessaly.Ui;

/// <summary>A leaderboard button with nothing behind it yet.</summary>
public sealed class LeadaerboardButton : Component
{
    public void OnClick()
    {
    }
}
