/*
 * Every LateUpdate places the object at its first-seen Y plus the bottom inset scaled to canvas
 * height, so a changed inset never adds to an earlier one.
 */
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Keeps a bottom-anchored strip above the bottom safe-area inset.</summary>
public sealed class BottomInset : Component
{
    private float _baseY = float.NaN;
    protected override void LateUpdate()
    {
        if (float.IsNaN(_baseY)) _baseY = GameObject.LocalPosition.Y;
        float k = ScreenDatas._BasicHeight / Input.ScreenHeight;
        var p = GameObject.LocalPosition;
        float y = _baseY + SafeArea.Insets.Bottom * k;
        if (p.Y != y) GameObject.LocalPosition = p with { Y = y };
    }
}
