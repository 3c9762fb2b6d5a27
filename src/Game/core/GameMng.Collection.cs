using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>The collection screen: built with the scene's other managers, opened by the lobby, its ad button paid through the video.</summary>
public sealed partial class GameMng
{
    public CollectionMng? _CollectionMng;

    partial void StepCollection()
    {
        // the tutorial has no lobby to open it from
        if (IsTutorialScene || GameObject.Scene is not Scene scene) return;
        _CollectionMng = CollectionPopupBuilder.Build(scene);
        _CollectionMng._AdsGold = _GoldDatas._WatchCollectionTabAdsGetGold;
        CollectionRows(true);
    }

    private void CollectionRows(bool isBind)
    {
        if (_CollectionMng == null) return;
        _UIMng._OpenCollection = ActionAutoSetter.Setting(_UIMng._OpenCollection, _CollectionMng.OnPopup, isBind);
        _CollectionMng._ShowRewardedVideo = ActionAutoSetter.Setting(_CollectionMng._ShowRewardedVideo, _AdsMng.ShowRewardedVideo, isBind);
        _CollectionMng._GetAdsGold = ActionAutoSetter.Setting(_CollectionMng._GetAdsGold, _UIMng.GetCollectionTabAdsGold, isBind);
    }
}
