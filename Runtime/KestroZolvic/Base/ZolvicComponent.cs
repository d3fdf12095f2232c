using Kestro;
using Zolvic;

namespace KestroZolvic.Runtime;

/// <summary>The base of the framework's components; it registers with <see cref="GameModuleEntry"/> when it wakes.</summary>
public abstract class ZolvicComponent : Behaviour
{
    protected override void Wake() => GameModuleEntry.RegisterComponent(this);
}

/// <summary>A component that obtains its module when it wakes.</summary>
public abstract class ModuleComponent<TModule> : ZolvicComponent
    where TModule : class
{
    private protected TModule Module { get; private set; } = null!;

    protected override void Wake()
    {
        base.Wake();
        Module = ZolvicEntry.GetModule<TModule>();
    }
}
