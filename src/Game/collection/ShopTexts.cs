namespace BrickDuel.Game;

/// <summary>What the unlock offer tells the player when the store refuses a purchase.</summary>
public static class ShopTexts
{
    /// <summary>Another window on the same save folder bought the item first: nothing was paid.</summary>
    public const string AlreadyYours = "Already yours: it was unlocked in another window";
    /// <summary>The offer's title once the item turned out to be owned; {0}: the item's name.</summary>
    public const string OwnedTitle = "{0} is yours";
    /// <summary>The offer's dismiss button then (instead of "Not now").</summary>
    public const string Close = "Close";
}
