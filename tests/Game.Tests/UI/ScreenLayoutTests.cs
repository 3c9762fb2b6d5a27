using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.UI;

/// <summary>
/// Layout rules every screen keeps, checked on the interface's own numbers (reference pixels of 1080 × 1920):
/// the host fits that area inside a window's safe part, so what lies inside it can be seen and touched.
/// </summary>
public sealed class ScreenLayoutTests
{
    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in ScreenGallery.Screens) data.Add(name);
        return data;
    }

    private static (Vector2 Min, Vector2 Max) Bounds(GameObject o, Vector2 size)
    {
        var c = new Vector2(o.Position.X, o.Position.Y);
        var half = new Vector2(MathF.Abs(size.X * o.LossyScale.X), MathF.Abs(size.Y * o.LossyScale.Y)) / 2;
        return (c - half, c + half);
    }

    private static bool UnderMask(GameObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p.GetComponent<UIMask>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>
    /// Every button a screen shows is whole inside the game area and clear of the banner strip along its
    /// bottom (drawn over the cards), so none is cut off or covered, in either language.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryButtonIsInsideTheGameAreaAndClearOfTheBanner(string screen)
    {
        foreach (var language in new[] { "en", Spanish.Code })
        {
            using var game = new HeadlessGame();
            game.Context.Texts = Languages.Table(language);
            game.Frames(2);
            ScreenGallery.Show(game.Find<GameMng>(), screen);
            game.Frames(90);
            var drawn = UIEventSystem.DrawnObjects(game.Scene).ToList();
            float floor = 0;
            if (drawn.FirstOrDefault(o => o.Name == "AdBanner") is GameObject banner) floor = Bounds(banner, banner.GetComponent<UIImage>()!.Size).Max.Y;
            var outside = new List<string>();
            foreach (var o in drawn)
            {
                if (o.GetComponent<UIButton>() is not { IsActiveAndEnabled: true } || o.GetComponent<UIImage>() is not UIImage img) continue;
                // a scrolled page's off-page items are clipped by their window, not shown
                if (UnderMask(o)) continue;
                var (min, max) = Bounds(o, img.Size);
                if (min.X < -0.5f || max.X > 1080.5f || min.Y < floor - 0.5f || max.Y > 1920.5f)
                    outside.Add($"{o.Name} ({min.X:0},{min.Y:0})-({max.X:0},{max.Y:0})");
            }
            Assert.True(outside.Count == 0, $"{screen} ({language}), below the banner's top {floor:0} or outside 1080 x 1920: {string.Join("; ", outside)}");
        }
    }
}
