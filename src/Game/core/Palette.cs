/*
 * Holds the colours shared by the scene and its interface as values created once, when the class
 * is first used. Callers take a colour as it stands or derive a fainter one with WithAlpha, as the
 * ball builders do for trails, glows and aim lines, so changing a value here carries through to
 * those variants too.
 */
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>The game's colours, in one place so every screen agrees.</summary>
public static class Palette
{
    public static readonly Color Background = Color.FromHex("#12132A");
    public static readonly Color OwnHalf = Color.FromHex("#141C33");
    public static readonly Color EnemyHalf = Color.FromHex("#1E1530");
    /// <summary>
    /// The fourth pair of digits is alpha: 0A is 10 of 255, about 4% opaque.
    /// </summary>
    public static readonly Color Grid = Color.FromHex("#FFFFFF0A");
    public static readonly Color CentreLine = Color.FromHex("#FFFFFF22");
    public static readonly Color Wall = Color.FromHex("#2A2C52");
    public static readonly Color Own = Color.FromHex("#3DDC97");
    public static readonly Color Enemy = Color.FromHex("#FF4F8B");
    public static readonly Color Both = Color.FromHex("#FFC857");
    public static readonly Color TextLight = Color.FromHex("#F2F4FF");
    public static readonly Color TextDim = Color.FromHex("#9AA0C8");
    public static readonly Color Panel = Color.FromHex("#1C1E3D");
    public static readonly Color PanelEdge = Color.FromHex("#34376B");
    public static readonly Color Dimmer = Color.FromHex("#07081299");
    public static readonly Color NormalGlow = Color.FromBytes(118, 99, 255);
    public static readonly Color BallCountAddGlow = Color.FromBytes(82, 255, 0);
    public static readonly Color DoubleShotGlow = Color.FromBytes(255, 0, 0);
}
