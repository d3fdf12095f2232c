using Kestro;

namespace Vistrel;

/// <summary>What the toolkit does with an item's texture when it lets go of it.</summary>
public enum ReleaseMethod
{
    Destroy,

    /// <summary>Raises <see cref="PackageItem.TextureReleased"/>.</summary>
    Custom,
}

/// <summary>A named widget description of a package.</summary>
public sealed class PackageItem
{
    private ReleaseMethod m_ReleaseMethod;
    private bool m_Requested;

    internal PackageItem(WidgetPackage owner, string name, WidgetDescription description)
    {
        Owner = owner;
        Name = name;
        Description = description;
    }

    /// <summary>Raised for every texture that the toolkit lets go of and that was set with <see cref="ReleaseMethod.Custom"/>.</summary>
    public static event Action<Texture>? TextureReleased;

    internal event Action? TextureChanged;

    public WidgetPackage Owner { get; }

    public string Name { get; }

    internal WidgetDescription Description { get; }

    internal Texture? Texture { get; private set; }

    /// <summary>Gives a picture item its texture. One that arrives after its package was removed is released at once.</summary>
    public void SetAsset(Texture texture, ReleaseMethod releaseMethod)
    {
        ReleaseTexture();
        Texture = texture;
        m_ReleaseMethod = releaseMethod;
        TextureChanged?.Invoke();
        if (!Owner.IsRegistered)
        {
            ReleaseTexture();
        }
    }

    internal void RequestTexture()
    {
        if (m_Requested || Description.File is not { } file)
        {
            return;
        }

        m_Requested = true;
        try
        {
            Owner.LoadResource($"{Owner.AssetNamePrefix}_{Path.ChangeExtension(file, null)}", Path.GetExtension(file), typeof(Texture), this);
        }
        catch (Exception exception)
        {
            EngineConsole.Warning($"The picture of '{ItemUrl.Scheme}{Owner.Name}/{Name}' can not be loaded: {exception.Message}");
        }
    }

    internal void ReleaseTexture()
    {
        if (Texture is not { } texture)
        {
            return;
        }

        Texture = null;
        TextureChanged?.Invoke();
        if (m_ReleaseMethod == ReleaseMethod.Custom)
        {
            EngineConsole.Raise(TextureReleased, texture);
        }
        else
        {
            texture.Dispose();
        }
    }
}
