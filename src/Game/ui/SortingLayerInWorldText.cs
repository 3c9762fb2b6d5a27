using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Puts a world-space text into a drawing layer once it starts.</summary>
public sealed class SortingLayerInWorldText : Component
{
    public string sortingLayerName = "WorldText";
    public int sortingOrder;

    protected override void Start()
    {
        var t = GameObject.GetComponent<TextRenderer>();
        if (t == null) return;
        t.SortingLayer = sortingLayerName;
        t.SortingOrder = sortingOrder;
    }
}
