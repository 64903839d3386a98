/*
 * Applies the frame settings in Awake, then in Start adds the tap and back-key reader to its own
 * object and starts the facade.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>The entry component of the start scene.</summary>
public sealed class Main : Component
{
    protected override void Awake()
    {
        Application.vSyncCount = AppConst.vSyncCount;
        Application.targetFrameRate = AppConst.GameFrameRate;
    }

    protected override void Start()
    {
        Log.Info("*****************程序开始运行*********************");
        sceneObject.AddComponent<ScreenClick>();
        AppFacade.Instance.StartUp();
    }
}
