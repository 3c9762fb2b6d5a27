using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The advertisement service: starts the ad service with a bottom banner, pays the result-screen and
/// collection-screen ad buttons, and shows the rewarded video between the result screen and the lobby.
/// </summary>
public sealed class AdsMng
{
    /// <summary>The reward factor minus one: the part still to pay after the match reward itself.</summary>
    public int _AdsViewRewardMultiple;
    public int _WatchCollectionTabAdsGetGold;
    /// <summary>The last finished match's reward; 0 until the first.</summary>
    public int _EndedGameRewardGold;
    public Action<int>? _AddGold;
    public readonly IAdService _Service;

    public AdsMng(int adsViewRewardMultiple, int watchCollectionTabAdsGetGold, IAdService service)
    {
        _Service = service;
        _Service.Initialize(AdSettings.Load());
        ShawBanner();
        _AdsViewRewardMultiple = adsViewRewardMultiple - 1;
        _WatchCollectionTabAdsGetGold = watchCollectionTabAdsGetGold;
    }

    public void ShawBanner() => _Service.ShowBanner();

    public void SetEndedGameRewardGold(int gold) => _EndedGameRewardGold = gold;

    public void WatchResultGoldMultipleAds() => _AddGold?.Invoke(_EndedGameRewardGold * _AdsViewRewardMultiple);

    public void WatchCollectionTabAds() => _AddGold?.Invoke(_WatchCollectionTabAdsGetGold);

    public void ShowRewardedVideo(Action<bool> callback) => _Service.ShowRewardedVideo(callback);
}
