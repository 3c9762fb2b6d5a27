/*
 * Runs the store's review flow as two chained coroutines: CallReviewPopup starts RequestReview,
 * which waits for a ticket and then starts LaunchReview with it. Each waits a frame at a time on a
 * flag that the service's callback sets, so a callback that never comes leaves its coroutine
 * waiting.
 */
using System.Collections;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Asks the store's review flow to show its rating dialog; whether it shows one is the store's call.</summary>
public sealed class InAppReviewMng : Component
{
    public IReviewService? _ReviewManager;
    /// <summary>The ticket of a successful request, kept only until its launch ends.</summary>
    public ReviewTicket? _playReviewInfo;

    protected override void Start()
    {
        Log.Info("Review : Start Init ReviewMng");
        _ReviewManager ??= Context.Services.Review(GameObject.Scene!);
    }

    public void CallReviewPopup()
    {
        _ReviewManager ??= Context.Services.Review(GameObject.Scene!);
        StartCoroutine(RequestReview());
    }

    private IEnumerator RequestReview()
    {
        Log.Info("Review : InitReviewInfo");
        bool done = false;
        ReviewTicket? ticket = null;
        int error = 0;
        // The callback may run inside this call, as StandInReviewService does, or frames later;
        // the flag covers both.
        _ReviewManager!.RequestReviewFlow((t, e) => { ticket = t; error = e; done = true; });
        while (!done) yield return null;
        if (error != 0 || ticket == null)
        {
            Log.Info("InAppReviewManager Error");
            yield break;
        }
        _playReviewInfo = ticket;
        StartCoroutine(LaunchReview(ticket));
    }

    private IEnumerator LaunchReview(ReviewTicket ticket)
    {
        Log.Info("Review : CallReviewPopupCor");
        bool done = false;
        _ReviewManager!.LaunchReviewFlow(ticket, _ => done = true);
        while (!done) yield return null;
        // Another launch may have stored its own ticket meanwhile, so only a ticket equal to this
        // one is cleared.
        if (_playReviewInfo == ticket) _playReviewInfo = null;
        Log.Info("Review : EndCallReviewPoppupCor");
    }
}
