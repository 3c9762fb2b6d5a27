/*
 * Derives the camera's orthographic size from the screen's pixel size, once at construction and
 * again whenever Fit is called.
 */
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Fits the camera so the board is always 10.8 units wide.</summary>
public sealed class ScreenMng
{
    public Camera _Camera;

    public ScreenMng(Camera camera)
    {
        _Camera = camera;
        Fit(camera.Context.Input.ScreenWidth, camera.Context.Input.ScreenHeight);
    }

    /// <summary>
    /// With a _BasicWidth of 1080, 540 × 960 gives 4.8 / 0.5 = 9.6.
    /// </summary>
    public static float HalfHeightFor(float width, float height) => height / 200f / (width / ScreenDatas._BasicWidth);

    public void Fit(int width, int height) => _Camera.OrthographicSize = HalfHeightFor(width, height);
}
