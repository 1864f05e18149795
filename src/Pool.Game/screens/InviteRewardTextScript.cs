using System.Globalization;
using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Screens;

/// <summary>Writes the invite-a-friend caption, on two lines, into the text on its object.</summary>
public sealed class InviteRewardTextScript : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Text>() is { } t)
            t.text = "Invite Friend\nand get " + StaticStrings.rewardCoinsForFriendInvite.ToString(CultureInfo.InvariantCulture) + " coins";
    }
}
