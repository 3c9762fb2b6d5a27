/*
 * Divides 0–255 channels by 255, so 51 becomes 0.2, fully opaque.
 */
using BrickDuel.Engine;

namespace BrickDuel.Game;

public static class ColorConvertor
{
    public static Color Get_1_ColorFrom_255_Color(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
