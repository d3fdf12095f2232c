/*
 * Wires the buttons that restart or quit the framework and those that choose a language, and lists
 * each package with its version.
 */
using Zolvic.Localization;

namespace KXVistrel.Settings;

/// <summary>The language, the package versions in use, and two ways to end the framework.</summary>
public sealed class SettingsPanelLogic : Panel
{
    /// <summary>
    /// Each entry needs a button of the same name with a shape named Chosen in it. Texts.Load must
    /// know it too, since it turns all but Chinese into English.
    /// </summary>
    private static readonly Language[] s_Languages = [Language.English, Language.ChineseSimplified];

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        OnClick("Restart", () => GameModuleEntry.Shutdown(ShutdownType.Restart));
        OnClick("Quit", () => GameModuleEntry.Shutdown(ShutdownType.Quit));
        foreach (Language language in s_Languages)
        {
            OnClick($"{language}", () =>
            {
                Texts.Choose(language);
                // Follows the choice, as the mark is read back from the current language.
                MarkLanguage();
            });
        }

        // Both labels are filled in the same order, so line by line a name stands beside its
        // version.
        PackageVersionInfo[] packages = GameEntry.Resource.LatestVersionInfo!.PackageVersions!;
        Child<Label>("Packages").Text = string.Join('\n', packages.Select(package => package.PackageName));
        Child<Label>("Versions").Text = string.Join('\n', packages.Select(package => package.PackageVersion));
        MarkLanguage();
    }

    private void MarkLanguage() =>
        Array.ForEach(s_Languages, language => Child<Button>($"{language}").GetChild<Shape>("Chosen").Visible = language == GameEntry.Localization.Language);
}
