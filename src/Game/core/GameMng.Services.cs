using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>The advertisement service, the store review prompt and the social service: start-up steps 15 and 16 and their rows.</summary>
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

    /// <summary>Base rows 10 and 12, ahead of the interface's row 13 on the reward.</summary>
    private partial void AdsRowsBeforeReward(bool isBind)
    {
        // 10
        ActionAutoSetter.Setting(ref _AdsMng._AddGold, _GoldMng.AddGold, isBind);
        // 12
        ActionAutoSetter.Setting(ref _GoldMng._GetGameReward, _AdsMng.SetEndedGameRewardGold, isBind);
    }

    /// <summary>Base rows 29, 33 and 34, and the interface's own video and review requests.</summary>
    private partial void AdsRowsAfter(bool isBind)
    {
        // 29
        ActionAutoSetter.Setting(ref _UIMng._ClickedGoLobbyButton, _AdsMng.ShowRewardedVideo, isBind);
        // 33
        ActionAutoSetter.Setting(ref _UIMng._WatchCollectionTabAds, _AdsMng.WatchCollectionTabAds, isBind);
        // 34
        ActionAutoSetter.Setting(ref _UIMng._WatchResultGoldMultipleAds, _AdsMng.WatchResultGoldMultipleAds, isBind);
        // the reward card's video button, and the lobby's review button
        ActionAutoSetter.Setting(ref _UIMng._ShowRewardedVideo, _AdsMng.ShowRewardedVideo, isBind);
        ActionAutoSetter.Setting(ref _UIMng._ReviewRequested, ShowReviewPopup, isBind);
    }
}
