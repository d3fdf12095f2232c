/*
 * Decides in Start whether the reference pool runs in strict mode, from an authored setting and,
 * for two of its values, the build or platform. The flag is static, so it holds for all users of
 * the pool.
 */
using Kestro;
using Zolvic;

namespace KestroZolvic.Runtime;

public enum ReferenceStrictCheckType : byte
{
    AlwaysEnable,
    OnlyEnableWhenDevelopment,
    OnlyEnableInEditor,
    AlwaysDisable,
}

/// <summary>Switches the reference pool's strict mode when it starts.</summary>
public sealed class ReferencePoolComponent : ZolvicComponent
{
    [Authored] private readonly ReferenceStrictCheckType m_EnableStrictCheck = ReferenceStrictCheckType.AlwaysEnable;

    protected override void Start()
    {
        // A value outside the enum switches strict mode off, just as AlwaysDisable does.
        ReferencePool.EnableStrictCheck = m_EnableStrictCheck switch
        {
            ReferenceStrictCheckType.AlwaysEnable => true,
            ReferenceStrictCheckType.OnlyEnableWhenDevelopment => Device.IsDevelopmentBuild,
            ReferenceStrictCheckType.OnlyEnableInEditor => Device.Platform == DevicePlatform.Editor,
            _ => false,
        };
        if (ReferencePool.EnableStrictCheck)
        {
            Log.Info("Strict checking is enabled for the Reference Pool. It will drastically affect the performance.");
        }
    }
}
