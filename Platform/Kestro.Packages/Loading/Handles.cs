namespace Kestro.Packages;

/// <summary>One counted use of an asset. A handle that fails has released itself.</summary>
public abstract class Handle<TSelf> : PackageOperation<TSelf>
    where TSelf : Handle<TSelf>
{
    private AssetLease? m_Lease;

    public string Location { get; private set; } = "";

    /// <summary>Whether the handle was released by its holder or its package.</summary>
    public bool IsReleased => m_Lease is { IsReleased: true, HasFailed: false };

    private protected object? Loaded => m_Lease?.Asset;

    /// <summary>Gives the asset up. It is freed, and its bundle closed, with its last handle; a load under way fails.</summary>
    public void Release() => m_Lease?.Release();

    internal TSelf Load(AssetLoader loader, LoadRequest request)
    {
        Location = request.Location;
        return Track(async () =>
        {
            try
            {
                m_Lease = loader.Lease(request);
                await m_Lease.ReceiveAsync(request.Blocking);
                await UseAsync();
            }
            catch (Exception exception)
            {
                m_Lease?.Fail();
                throw new IOException($"Can not load '{Location}' from package '{loader.PackageName}': {exception.GetBaseException().Message}");
            }
        });
    }

    private protected virtual Task UseAsync() => Task.CompletedTask;
}

public sealed class AssetHandle : Handle<AssetHandle>
{
    internal AssetHandle()
    {
    }

    /// <summary>The asset, from the end of a successful load until the release.</summary>
    public object? AssetObject => Loaded;
}

public sealed class RawFileHandle : Handle<RawFileHandle>
{
    internal RawFileHandle()
    {
    }

    /// <summary>Where the file lies on this machine.</summary>
    public string? FilePath => (Loaded as FileInfo)?.FullName;
}

/// <summary>A load of a scene. It succeeds once the scene has replaced the loaded one and its behaviours have woken.</summary>
public sealed class SceneHandle : Handle<SceneHandle>
{
    internal SceneHandle()
    {
    }

    public string SceneName => Path.GetFileNameWithoutExtension(Location);

    private protected override Task UseAsync()
    {
        var loaded = new TaskCompletionSource();
        Engine.Current.LoadScene(Scene.Parse(JsonValue.Parse(((TextAsset)Loaded!).Bytes, Location), SceneName), loaded.SetResult);
        return loaded.Task;
    }
}
