using Kestrel.Engine;

namespace Kestrel.App;

/// <summary>The start scene: the entry component <see cref="Main"/> and the "GameManager" object.</summary>
public static class StartScene
{
    public static void Build()
    {
        new SceneObject("Main").AddComponent<Main>();
        new SceneObject(ManagerName.Game);
    }
}
