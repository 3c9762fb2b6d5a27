namespace BrickDuel.Game;

/// <summary>The store's review flow: a request that yields a ticket, then a launch with it. Error 0 is success.</summary>
public interface IReviewService
{
    void RequestReviewFlow(Action<ReviewTicket?, int> onDone);
    void LaunchReviewFlow(ReviewTicket ticket, Action<int> onDone);
}

public sealed record ReviewTicket(int Id);
