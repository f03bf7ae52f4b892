/*
 * Checks how LocalizationManager turns a key and an argument into shown text and a font, and how a
 * language change reaches the text service, event listeners and bound labels. Each test builds
 * managers through its own PresentationRig, whose small table supplies the expected strings and
 * whose service starts in English. The last test drives scene loads and host steps to check which
 * manager stays the single instance. Disposing the rig after each test clears the static state the
 * managers rely on.
 */
using Mazelight.Engine;
using Mazelight.Presentation.Localization;
using Language = Mazelight.Presentation.Localization.OptionsManager.Language;

namespace Mazelight.Tests.Presentation;

public sealed class LocalizationTests : IDisposable
{
    readonly PresentationRig rig = new();

    public void Dispose() => rig.Dispose();

    // Language, key, argument, the text shown, the font of the language (Chinese, Korean and Japanese each get their own face).
    [Theory]
    [InlineData(Language.english, "score", "7", "Score: 7", "test-european")]
    [InlineData(Language.english, "score", "", "Score: ", "test-european")]
    [InlineData(Language.english, "only_arg", "", "only_arg", "test-european")] // nothing left: the key shows
    [InlineData(Language.english, "no_such_{0}", "7", "no_such_{0}", "test-european")] // a missing key shows as passed
    [InlineData(Language.ukranian, "untranslated", "", "untranslated", "test-european")]
    [InlineData(Language.chinese, "punct", "", "甲, 乙。 丙、 丁！ 戊？ 己： 庚", "test-chinese")]
    [InlineData(Language.japanese, "punct", "", "甲, 乙。 丙、 丁！ 戊？ 己： 庚", "test-japanese")]
    [InlineData(Language.japanese, "score", "120", "スコア： 120", "test-japanese")]
    [InlineData(Language.korean, "punct", "", "갑，을。병！정？무：기", "test-korean")] // Korean: font only, marks untouched
    [InlineData(Language.russian, "score", "3", "Очки: 3", "test-european")]
    public void Translation_fills_the_placeholder_falls_back_to_the_key_and_spaces_CJK_marks(
        Language language, string key, string arg, string expected, string font)
    {
        // For Chinese and Japanese the table's marks are full width and unspaced: "甲，乙。丙" becomes
        // "甲, 乙。 丙", so the comma turns into an ASCII one and the other marks stay and gain a
        // space after them.
        var manager = rig.Localization();
        manager.ChangeLanguage(language);
        var text = new SceneObject("Text").AddComponent<Text>();

        // This overload writes the value and the font into the text component; the one below only
        // returns a string, and both must agree.
        manager.GetTranslatedText(text, key, arg);

        Assert.Equal(expected, text.Value);
        Assert.Equal(font, text.Font?.Name);
        Assert.Equal(expected, manager.GetTranslatedText(key, arg));
        Assert.Equal(Languages.ServiceName(language), manager.currentLanguage);
    }

    [Fact]
    public void ChangeLanguage_switches_the_service_tells_listeners_and_maps_unknown_values_to_English()
    {
        var manager = rig.Localization();
        var label = new SceneObject("Label").AddComponent<Text>();
        // Binding fills the label at once from the current language, which is why it already reads
        // "English" before any change.
        LocalizedText.On(label, "ui_language_name");
        var heard = new List<string>();
        manager.LanguageChanged += (sender, e) =>
        {
            Assert.Same(manager, sender);
            heard.Add(e.Language);
        };
        Assert.Equal("English", label.Value);

        manager.ChangeLanguage(Language.ukranian);
        Assert.Equal("Ukranian", rig.Service.CurrentLanguage);
        Assert.Equal("Українська", label.Value);

        // 42 is no defined language. Listeners must hear the mapped name "English" and not the raw
        // value, so the mapping has to come before the event.
        manager.ChangeLanguage((Language)42);
        Assert.Equal("English", rig.Service.CurrentLanguage);
        Assert.Equal("English", label.Value);
        Assert.Equal(["Ukranian", "English"], heard);

        // A hidden text stops listening and catches up when shown again.
        label.Owner.SetActive(false);
        manager.ChangeLanguage(Language.korean);
        Assert.Equal("English", label.Value);
        label.Owner.SetActive(true);
        Assert.Equal("한국어", label.Value);
        Assert.Same(PresentationRig.Korean, label.Font);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_survives_scene_changes()
    {
        rig.World.RegisterScene("A", _ => { });
        rig.World.RegisterScene("B", _ => { });
        rig.World.LoadSceneNow("A");
        var first = rig.Localization();
        // Both managers exist in the same scene before the step, so the second finds the first
        // already in place. It is still returned here, which lets the test look at its destroyed
        // owner.
        var second = rig.Localization();
        rig.Host.Step();
        Assert.True(second.Owner.IsDestroyed);

        // The first manager was made while A was current, so surviving the load of B shows that it
        // isn't tied to its scene.
        rig.World.LoadSceneNow("B");
        rig.Host.Step();
        Assert.Same(first, LocalizationManager.Instance);
        Assert.False(first.Owner.IsDestroyed);
    }
}
