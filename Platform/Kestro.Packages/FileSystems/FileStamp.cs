using System.Collections.Concurrent;

namespace Kestro.Packages;

/// <summary>A file as it is just now, for telling whether it has changed since this process last checked its contents.</summary>
internal sealed record FileStamp(string Path, long Length, DateTime Written)
{
    // File times move in ticks, and a second write within one tick would not show.
    private static readonly TimeSpan s_Tick = TimeSpan.FromMilliseconds(20);
    private static readonly ConcurrentDictionary<string, FileStamp> s_Checked = new();

    public bool IsChecked => s_Checked.GetValueOrDefault(Path) == this;

    public static FileStamp Of(string path)
    {
        var file = new FileInfo(path);
        return new FileStamp(path, file.Length, file.LastWriteTimeUtc);
    }

    public void MarkChecked()
    {
        if ((DateTime.UtcNow - Written).Duration() > s_Tick)
        {
            s_Checked[Path] = this;
        }
    }
}
