namespace Pool.Game.State;

/// <summary>The game's fixed texts, reward amounts, shop switch and chat tables.</summary>
public static class StaticStrings
{
    // Foul and status messages.
    public static readonly string faultCueBallDidntStrike = "Cue ball didn't strike another ball";
    public static readonly string failedToHitStriped = "You failed to hit striped ball";
    public static readonly string failedToHitSolid = "You failed to hit solid ball";
    public static readonly string failedToHit8Ball = "You failed to hit 8 ball";
    public static readonly string potedCueBall = "You poted cue ball";
    public static readonly string invalidStrike = "Invalid Strike";
    public static readonly string invalidShotNoBandContact = "No balls hit the ray after first contact";
    public static readonly string waitingForOpponent = "Waiting for your opponent";

    // Amounts and switches.
    public static readonly int rewardForVideoAd = 50;
    public static readonly int rewardCoinsForFriendInvite = 50;
    public static readonly int rewardCoinsForShareViaFacebook = 50;
    public static readonly bool hideCoinsTabInShop = false;

    /// <summary>Quick chat phrases.</summary>
    public static readonly IReadOnlyList<string> chatMessages = Array.AsReadOnly(new[]
    {
        "Good Luck", "Nice shot", "Well played", "You're good!", "Thanks", "Oops", "Unlucky", "Nice try",
        "Hehe", "Close!", "Good Game", "Sorry gotta run", "Nice Cue", "One more game?", "Hello!",
    });

    /// <summary>Chat pack names, indexed by pack number.</summary>
    public static readonly IReadOnlyList<string> chatNames = Array.AsReadOnly(new[]
    {
        "Rematch", "Motivate", "Emoticons", "Cheers", "Break", "Gags", "Laughing", "Talking",
    });

    /// <summary>Chat pack prices in coins, indexed by pack number.</summary>
    public static readonly IReadOnlyList<int> chatPrices = Array.AsReadOnly(new[]
    {
        100, 500, 1000, 5000, 10000, 25000, 50000, 100000,
    });

    /// <summary>The phrases of each chat pack, indexed by pack number.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> chatMessagesExtended = Array.AsReadOnly(new IReadOnlyList<string>[]
    {
        Array.AsReadOnly(new[] { "Let's play again", "I was so lucky", "Best of 3?", "Epic game!" }),
        Array.AsReadOnly(new[] { "Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!" }),
        Array.AsReadOnly(new[] { ":)", ":(", ":o", ";D", ":P", ":|" }),
        Array.AsReadOnly(new[] { "Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing" }),
        Array.AsReadOnly(new[] { "I'll be back in a second", "Give me 2 mins, brb", "I need 5 min break", "That was fun!", "Just need 5 min break", "15 min break?" }),
        Array.AsReadOnly(new[] { "OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO" }),
        Array.AsReadOnly(new[] { "Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!" }),
        Array.AsReadOnly(new[] { "Yes", "No", "I don't know", "Maybe", "Definitely", "Of course" }),
    });
}
