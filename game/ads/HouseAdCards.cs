using Handhold.Game.GameFlow;

namespace Handhold.Game.Ads;

/// <summary>One of the game's own full-screen cards: a title and a few lines.</summary>
public readonly record struct HouseAdCard(string Title, string Body);

/// <summary>The cards the house service fills its full-screen loads with, taken in turn.</summary>
public static class HouseAdCards
{
    private static readonly HouseAdCard[] Tips =
    [
        new("Grip tip", "Ice and wet rock slide under a loaded hand.\nMove the other hand first, then shift your weight."),
        new("Grip tip", "A hand holds best when the body hangs below it.\nReach sideways and the grip starts to slip."),
        new("Grip tip", "Ropes and chains swing with you.\nLet the swing carry the free hand to the next hold."),
    ];

    /// <summary>The card for the n-th full-screen load: the height record every other time, tips between.</summary>
    public static HouseAdCard For(int n)
    {
        if (n % 2 == 1 && RecordCard() is { } record) return record;
        return Tips[(n / 2) % Tips.Length];
    }

    private static HouseAdCard? RecordCard()
    {
        if (SaveSystemJ.playerData is not { } data || data.position is not [_, var y] || !float.IsFinite(y)) return null;
        var above = y - PlayerData.NewGameY;
        var clears = data.clears == 1 ? "1 clear" : $"{data.clears} clears";
        return new HouseAdCard("Your climb", $"Saved at {above:0.0} m above the start.\n{clears} so far. Keep going up.");
    }
}
