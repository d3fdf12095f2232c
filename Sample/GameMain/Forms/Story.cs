/*
 * Plays one clip on a shared player, whose texture is shown in the Screen picture. Each opening
 * fetches the player, subscribes and plays; each closing stops it and unsubscribes.
 */
namespace KXVistrel.Story;

/// <summary>Plays a clip from the video package in a picture widget.</summary>
public sealed class StoryPanelLogic : Panel
{
    /// <summary>
    /// Null until the first opening, hence the null checks in Replay and OnClose.
    /// </summary>
    private VideoPlayer? m_Player;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        OnClick("Replay", () =>
        {
            m_Player?.Stop();
            m_Player?.Play();
        });
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_Player = GameEntry.Video.GetVideoPlayer("dawn.mp4");
        // Subscribed before Play, so that an early failure is heard. OnClose must undo both, or
        // each reopening would add another call.
        m_Player.Finished += OnFinished;
        m_Player.Failed += OnFailed;
        Child<Picture>("Screen").Texture = m_Player.Texture;
        m_Player.Play();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // The player is shared and outlives this form.
        m_Player?.Stop();
        m_Player?.Finished -= OnFinished;
        m_Player?.Failed -= OnFailed;
        base.OnClose(isShutdown, userData);
    }

    private void OnFinished(VideoPlayer player) => Log.Info("Story finished.");

    private void OnFailed(string reason) => Child<Label>("Caption").Text = Texts.Get("story.failed");
}
