using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>The advertisement service, the store review prompt and the social service: start-up steps 15 and 16.</summary>
public sealed partial class GameMng
{
    public AdsMng _AdsMng = null!;
    public InAppReviewMng _InAppReviewMng = null!;
    public FacebookMng? _FacebookMng;

    private partial void Step15to16_Ads()
    {
        // 15.
        _AdsMng = new AdsMng(_GoldDatas._AdsViewRewardMultiple, _GoldDatas._WatchCollectionTabAdsGetGold, Context.Services.Ads(GameObject.Scene!));
        // 16. (the base binding follows in the start-up sequence)
        _InAppReviewMng = GameObject.AddComponent<InAppReviewMng>();
        _FacebookMng = GameObject.AddComponent<FacebookMng>();
        // the reward card's "×N with a video" button names the factor
        _UIMng._RewardMultiple = _GoldDatas._AdsViewRewardMultiple;
    }

    /// <summary>Asks the review service for the store's review prompt (the lobby's star button).</summary>
    public void ShowReviewPopup() => _InAppReviewMng.CallReviewPopup();
}
