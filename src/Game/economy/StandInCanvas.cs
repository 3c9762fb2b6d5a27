using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Canvas orders of the stand-ins: the banner under the popups, the video and review above everything.</summary>
internal static class StandInCanvas
{
    public const int BannerOrder = 45, ModalOrder = 70;

    public static GameObject Make(Scene scene, string name, int order)
    {
        var c = new GameObject(name, null, scene);
        c.AddComponent<Canvas>().SortingOrder = order;
        return c;
    }
}
