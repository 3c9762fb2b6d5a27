using System.Text.RegularExpressions;

namespace BrickDuel.Desktop.Tests;

/// <summary>The gallery's table (.ci/screens.sh) and the screens --show opens name the same screens.</summary>
public class ScreenGalleryTableTests
{
    [Fact]
    public void EveryScreenOfTheGalleryIsPicturedAndEveryShownScreenIsKnown()
    {
        var table = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ci", "screens.sh"));
        var shown = Regex.Matches(table, @"--show ([a-z0-9-]+)""", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        Assert.NotEmpty(shown);
        // a screen left out of the table is never looked at; a row naming no screen stops the gallery's run
        Assert.Empty(Game.ScreenGallery.Screens.Select(s => s.Name).Except(shown));
        Assert.DoesNotContain(shown, n => !Game.ScreenGallery.IsKnown(n));
    }
}
