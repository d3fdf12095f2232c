/*
 * Boots the sample content in a TestApp, steps it until a message or condition appears, and then
 * inspects the live widgets or the engine's exit state. Content edits come before the app starts,
 * except in the restart test, which publishes a second release while the first one runs. Showing
 * supplies the widgets for the checks by walking the visible tree under Root.Instance.
 */
using KXFramework.Utils;
using Vistrel;

namespace Tests;

public class SampleTests
{
    private const string Lobby = "Assets/GameAssets/UI/Lobby_vtu.bytes";

    [Fact]
    public void AnIdleFrameInTheLobbyAllocatesNothingAndDrawsNothing()
    {
        using var content = TestContent.Sample();
        using var app = TestApp.Start(content);
        app.RunUntil("Lobby opened.");
        // The message alone is too early: a texture or the label's "4" arriving later would cause
        // drawing during the measured step.
        app.RunUntil(() => Showing<Picture>().All(picture => picture.Texture != null) && Showing<Label>().Any(label => label.Text == "4"));
        app.Step(64);
        // Read after the warm-up steps, so that their drawing does not count against the idle
        // frame.
        int drawn = app.Host.PresentCount;

        // The clock stands still, so the purse's timer is between two ticks.
        Expect.NoAllocation(app.Engine.Step);

        Assert.Equal(drawn, app.Host.PresentCount);
    }

    [Theory]
    [InlineData(SystemLanguage.German, "Starfall Keep")]
    [InlineData(SystemLanguage.Chinese, "星落要塞")]
    public void EveryTextOfEveryPanelIsTranslatedAndFitsItsLabel(SystemLanguage language, string title)
    {
        using var content = TestContent.Sample();
        using var app = TestApp.Start(content);
        Device.Language = language;
        app.RunUntil("Lobby opened.");
        Assert.Contains(Showing<Label>(), label => label.Text == title);

        foreach (string panel in new[] { "Heroes/HeroesPanel", "Heroes/SummonPanel", "Story/StoryPanel", "Settings/SettingsPanel", "Mail/InboxPanel" })
        {
            app.Open("ui://" + panel, "Panels");
        }

        // Copied to an array because the clicks below open panels and so change the tree that
        // Showing walks lazily.
        Button[] letters = [.. Showing<Button>().Where(button => button.Name == "LetterRow")];
        foreach (Button letter in letters)
        {
            letter.OnClick!(letter);
            // The count is a running total: the first letter waits for one opening, the fourth for
            // four.
            app.RunUntil("LetterPanel opened.", Array.IndexOf(letters, letter) + 1);
        }

        Assert.Equal(4, letters.Length);
        // A leading '@' or '[' counts as untranslated text. Text may exceed its label by half a
        // unit, and the text itself is the failure message, so the label can be found.
        Assert.All(Showing<Label>(), label => Assert.True(label.Text is not ['@' or '[', ..] && label.TextHeight <= label.Size.Y + 0.5f, label.Text));
    }

    /// <summary>
    /// Each case breaks one file by text replacement: a dropped comma, a renamed item, and an added
    /// namespace under which the class lookup fails.
    /// </summary>
    [Theory]
    [InlineData(Lobby, "[\"Common\"],", "[\"Common\"]", "Lobby_vtu.bytes(3,3): expected JSON")]
    [InlineData(Lobby, "LobbyView", "Other", "the package 'Lobby' has no item 'LobbyView'")]
    [InlineData(TestContent.LaunchScene, "\"DefaultAssetPath\"", "\"GenNameSpace\": \"Wrong\", \"DefaultAssetPath\"", "LobbyViewLogic'. There is no class")]
    public void AFirstFormThatDoesNotOpenEndsTheGameWithTheReason(string file, string old, string replacement, string reason)
    {
        using TestContent content = TestContent.Sample().Replace(file, old, replacement);
        using var app = TestApp.Start(content.WriteBuiltIn());

        app.RunUntil(() => app.Engine.HasQuit);

        Assert.Equal(1, app.Engine.ExitCode);
        Assert.Contains(reason, app.Engine.Failure);
        app.TakeComplaints();
    }

    [Fact]
    public void TheRunningGameRestartsIntoNewCodeWhoseTypesAreTheOnesFoundByName()
    {
        using var content = TestContent.Sample();
        using var server = new ContentServer(content.Site);
        content.Publish("1", server.Url);
        using var app = TestApp.Start(content, useStored: true, server.Url);
        app.RunUntil("Lobby opened.");
        Type old = Utility.Assembly.GetType("KXVistrel.Lobby.LobbyViewLogic")!;

        // Release 2 must be on the server before the restart, which is what picks it up.
        content.Put(TestContent.GameCode, HotCode.Game(2)).Publish("2", server.Url);
        GameModuleEntry.Shutdown(ShutdownType.Restart);
        // The opening before the restart is already counted, so the second one is awaited.
        app.RunUntil("Lobby opened.", times: 2);

        Assert.Equal(1, app.Count("Game build 0002"));
        Assert.NotEqual(old.Assembly, HotfixUtil.GetAssembly("KXGame.GameMain"));
        // The qualified name still spells out the old assembly's identity, yet it too must resolve
        // to the new assembly.
        Assert.All(
            [old.FullName!, old.AssemblyQualifiedName!],
            name => Assert.Equal(HotfixUtil.GetAssembly("KXGame.GameMain"), Utility.Assembly.GetType(name)!.Assembly));
    }

    /// <summary>
    /// Yields a widget before its descendants. An invisible widget hides its whole subtree, even
    /// children that are themselves marked visible.
    /// </summary>
    private static IEnumerable<T> Showing<T>(Widget? top = null)
    {
        top ??= Root.Instance;
        IEnumerable<T> below = (top as Container)?.Children.SelectMany(Showing<T>) ?? [];
        return !top.Visible ? [] : top is T found ? below.Prepend(found) : below;
    }
}
