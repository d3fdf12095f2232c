using Kestro;
using KXFramework;
using Vistrel;
using Zolvic.Localization;

namespace KXVistrel.Shell;

/// <summary>The update screen: a heading, a line of detail, and either a progress bar or one button.</summary>
public sealed class UpdateViewLogic : VistrelViewLogic
{
    public void ShowStep(EnumHotfixStep step)
    {
        // Only the start of a step has a text.
        if (GameEntry.Localization.GetRawString($"shell.{step}") is { } heading)
        {
            Show(heading, "", progress: (float)step / (float)EnumHotfixStep.EndUpdateResources);
        }
    }

    public void AskToDownload(int files, long bytes, Action agree) =>
        Show(Text("ask"), Text("ask.size", files, Megabytes(bytes)), button: Text("download"), clicked: agree);

    public void ShowProgress(int doneFiles, int files, long doneBytes, long bytes) =>
        Show(Text("downloading"), Text("progress", doneFiles, files, Megabytes(doneBytes), Megabytes(bytes)), progress: (float)doneBytes / bytes);

    public void ShowFailure(string reason, Action retry) => Show(Text("failed"), Shorten(reason), button: Text("retry"), clicked: retry);

    public void ShowForcedUpdate(string? url) => Show(Text("forced"), Text("forced.url", url));

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        bool chinese = GameEntry.Localization.Language is Language.ChineseSimplified or Language.ChineseTraditional;
        Language language = chinese ? Language.ChineseSimplified : Language.English;
        TextAsset texts = GameEntry.Resource.LoadAssetSync<TextAsset>($"Assets/AppAssets/Shell/{language}.txt");
        GameEntry.Localization.ParseData(texts.Text);
        GameEntry.Resource.UnloadAsset(texts);
        UIObject.GetChild<Label>("Game").Text = Text("game");
    }

    private static string Text(string key, params ReadOnlySpan<object?> args) => GameEntry.Localization.GetString("shell." + key, args);

    // Rounded up, so that a small update does not read as nothing.
    private static double Megabytes(long bytes) => Math.Ceiling(bytes / 10_000.0) / 100;

    // The whole reason is on the console.
    private static string Shorten(string reason) => reason.Length <= 220 ? reason : $"{reason[..100]} … {reason[^110..]}";

    private void Show(string heading, string detail, float? progress = null, string? button = null, Action? clicked = null)
    {
        UIObject.GetChild<Label>("Heading").Text = heading;
        UIObject.GetChild<Label>("Detail").Text = detail;

        ProgressBar bar = UIObject.GetChild<ProgressBar>("Progress");
        bar.Visible = progress != null;
        bar.Value = progress ?? 0;

        Button action = UIObject.GetChild<Button>("Action");
        action.Visible = button != null;
        action.Title = button ?? "";
        action.OnClick = _ => clicked?.Invoke();
    }
}
