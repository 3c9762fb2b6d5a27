using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.UI;

/// <summary>Two languages: every text a screen shows has Spanish words, and the choice of language is kept.</summary>
public sealed class LanguageTests
{
    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in ScreenGallery.Screens) data.Add(name);
        return data;
    }

    /// <summary>Texts drawn now: interface labels under the shown canvases and the board's words.</summary>
    private static List<TextComponent> Drawn(Scene scene)
    {
        var list = new List<TextComponent>();
        foreach (var o in UIEventSystem.DrawnObjects(scene))
            if (o.GetComponent<UIText>() is UIText t && t.IsActiveAndEnabled) list.Add(t);
        list.AddRange(scene.FindAll<TextRenderer>().Where(t => t.IsActiveAndEnabled));
        return list;
    }

    private static bool HasWords(string text) => text.Any(char.IsLetter);

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryTextOfAScreenHasSpanishWords(string screen)
    {
        using var game = new HeadlessGame();
        game.Context.Texts = Languages.Table(Spanish.Code);
        game.Frames(2);
        ScreenGallery.Show(game.Find<GameMng>(), screen);
        game.Frames(90);
        var missing = Drawn(game.Scene)
            .Where(t => t.Localized && HasWords(t.Text) && !game.Context.Texts.TryResolve(t.Text, out _))
            .Select(t => $"{t.GameObject.Name}: \"{t.Text}\"").Distinct().ToList();
        Assert.True(missing.Count == 0, $"{screen} shows English: " + string.Join("; ", missing));
    }

    /// <summary>Every text built into a scene, shown or waiting to be (banners, result cards, the tutorial's steps).</summary>
    [Theory]
    [InlineData(SceneNames.Main)]
    [InlineData(SceneNames.Tutorial)]
    [InlineData(SceneNames.Logo)]
    public void EveryBuiltTextHasSpanishWords(string sceneName)
    {
        using var game = new HeadlessGame(sceneName);
        game.Frames(2);
        var table = Languages.Table(Spanish.Code);
        var missing = game.Scene.FindAll<TextComponent>()
            .Where(t => t.Localized && HasWords(t.Text) && !table.TryResolve(t.Text, out _))
            .Select(t => $"{t.GameObject.Name}: \"{t.Text}\"").Distinct().ToList();
        Assert.True(missing.Count == 0, $"{sceneName} has English only: " + string.Join("; ", missing));
    }

    /// <summary>
    /// The player-visible texts each feature keeps as named constants (in its "…Texts" class or beside the
    /// screen that shows them) all have Spanish words, including those only shown now and then.
    /// </summary>
    [Fact]
    public void EveryNamedTextHasSpanishWords()
    {
        var table = Languages.Table(Spanish.Code);
        var holders = typeof(UIMng).Assembly.GetTypes().Where(t => t.Name.EndsWith("Texts", StringComparison.Ordinal) || t == typeof(UIMng));
        var missing = new List<string>();
        foreach (var type in holders)
            foreach (var f in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
                if (f.IsLiteral && f.FieldType == typeof(string) && f.GetRawConstantValue() is string text && HasWords(text) && !table.TryResolve(text, out _))
                    missing.Add($"{type.Name}.{f.Name}: \"{text}\"");
        Assert.True(missing.Count == 0, "no Spanish words for: " + string.Join("; ", missing));
    }

    [Fact]
    public void EachSpanishEntryKeepsTheHolesOfItsEnglish()
    {
        foreach (var (english, spanish) in Spanish.Entries)
        {
            Assert.False(string.IsNullOrWhiteSpace(spanish), english);
            Assert.Equal(TextTable.HolesOf(english).Order(), TextTable.HolesOf(spanish).Order());
        }
    }

    public static TheoryData<string, string> Made => new()
    {
        { "▶  +50 gold with a video", "▶  +50 de oro con un vídeo" },
        { "Version 1.4.2", "Versión 1.4.2" },
        // a filled hole that is itself a word of the table shows in Spanish too
        { "Unlock Moon?", "¿Desbloquear Luna?" },
        { "Unlock Zyx?", "¿Desbloquear Zyx?" },
        { "−3 hits", "−3 golpes" },
        // no entry: shown as written
        { "Brickish", "Brickish" },
        { "42", "42" },
    };

    [Theory]
    [MemberData(nameof(Made))]
    public void TextsMadeFromAnEntryShowInSpanish(string text, string shown)
    {
        Assert.Equal(shown, Languages.Table(Spanish.Code).Resolve(text));
        Assert.Equal(text, Languages.Table(Languages.English).Resolve(text));
    }

    [Theory]
    [InlineData(null, "", "en_US.UTF-8", "en")]
    [InlineData(null, "", "es_MX.UTF-8", "es")]
    [InlineData(null, "", "es-ES", "es")]
    [InlineData(null, "", "fr_FR", "en")]
    [InlineData(null, "", "", "en")]
    // the stored choice wins over the system, the host's flag over both; a broken stored value is ignored
    [InlineData(null, "es", "en_GB.UTF-8", "es")]
    [InlineData("en", "es", "es_ES.UTF-8", "en")]
    [InlineData(null, "klingon", "es_ES.UTF-8", "es")]
    public void TheLanguageComesFromTheFlagTheStoreOrTheSystem(string? flag, string stored, string locale, string expected)
    {
        var prefs = new Prefs();
        if (stored.Length > 0) prefs.SetString(Languages.PrefKey, stored);
        Assert.Equal(expected, Languages.Choose(flag, prefs, locale));
    }

    [Fact]
    public void TheOptionsRowSwitchesTheLanguageAtOnceAndStoresIt()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var ui = game.Find<GameMng>()._UIMng;
        ui.SetOptionPopup(true);
        Assert.Equal("English", ui._LanguageText!.Text);
        ui.ChangeLanguage();
        Assert.Equal(Spanish.Code, game.Context.Texts.Language);
        Assert.Equal(Spanish.Code, game.Context.Prefs.GetString(Languages.PrefKey));
        Assert.Equal("Español", ui._LanguageText.Text);
        // the labels keep their English; what is drawn is the table's
        var title = ui._OptionPopup!.Find("Card")!.Find("Title")!.GetComponent<UIText>()!;
        Assert.Equal("Opciones", title.ShownText);
        ui.ChangeLanguage();
        Assert.Equal("Options", title.ShownText);
    }

    [Fact]
    public void NamesAndTypedTextAreNeverLookedUp()
    {
        using var game = new HeadlessGame();
        game.Context.Texts = Languages.Table(Spanish.Code);
        game.Frames(2);
        var ui = game.Find<GameMng>()._UIMng;
        ui.SetEnemyUserName("Moon");
        Assert.Equal("Moon", ui._EnemyNameText!.ShownText);
        var field = ui._UserNameField!;
        game.Frames(1);
        Assert.Equal("Tu nombre", field.TextView!.ShownText);
        field.Text = "Boss";
        game.Frames(1);
        Assert.Equal("Boss", field.TextView.ShownText);
    }
}
