namespace BrickDuel.Game;

/// <summary>What the unlock offer tells the player when the store refuses a purchase.</summary>
public static class ShopTexts
{
    /// <summary>Another window on the same save folder bought the item first: nothing was paid.</summary>
    public const string AlreadyYours = "Already yours: it was unlocked in another window";
}
