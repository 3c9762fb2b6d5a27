using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// The collection: its shop (what is owned and worn, in both scenes, so the tutorial's balls wear the looks
/// too) and, in the main scene, the screen opened by the lobby, its ad button paid through the video.
/// </summary>
public sealed partial class GameMng
{
    public CollectionMng? _CollectionMng;
    public CollectionShopMng _CollectionShopMng = null!;
    /// <summary>The looks the own ball and brick templates wear (set by the scene).</summary>
    public OwnLooks _OwnLooks = new();

    private partial void StepCollection()
    {
        var data = new CollectionTabData();
        data.LoadData();
        _CollectionShopMng = new CollectionShopMng(data, _GoldMng, _OwnLooks);
        // the tutorial has no lobby to open it from
        if (IsTutorialScene || GameObject.Scene is not Scene scene) return;
        _CollectionMng = CollectionPopupBuilder.Build(scene);
        _CollectionMng._TabData = data;
        _CollectionMng._Shop = _CollectionShopMng;
        _CollectionMng._AdsGold = _GoldDatas._WatchCollectionTabAdsGetGold;
        CollectionRows(true);
    }

    private void CollectionRows(bool isBind)
    {
        if (_CollectionMng == null) return;
        ActionAutoSetter.Setting(ref _UIMng._OpenCollection, _CollectionMng.OnPopup, isBind);
        ActionAutoSetter.Setting(ref _CollectionMng._ShowRewardedVideo, _AdsMng.ShowRewardedVideo, isBind);
        ActionAutoSetter.Setting(ref _CollectionMng._GetAdsGold, _UIMng.GetCollectionTabAdsGold, isBind);
        // the wallet's own change events redraw the lobby counters; the shop's redraw the cells and the open offer
        ActionAutoSetter.Setting(ref _CollectionShopMng._CollectionChanged, _CollectionMng.RefreshItems, isBind);
        ActionAutoSetter.Setting(ref _GoldMng._UpdateGoldAndSuperBallText, _CollectionMng.OnWalletChanged, isBind);
    }
}
