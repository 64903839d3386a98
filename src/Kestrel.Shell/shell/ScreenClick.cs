/*
 * Polls input once per frame and calls functions of the script table "Game" for taps that hit a
 * collider and for Escape.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Reports single taps on 3-D objects and the back key (Escape) to the scripts.</summary>
public sealed class ScreenClick : Component
{
    protected override void Update()
    {
        // Two or more fingers are ignored.
        if (AppConst.IsOpenScreenClick && Input.touchCount == 1)
        {
            var touch = Input.GetTouch(0);
            var cam = Camera.main;
            // Testing for Began reports a touch once, not on every frame it is held.
            if (touch.phase == TouchPhase.Began && cam is not null)
            {
                var ray = cam.ScreenPointToRay(new System.Numerics.Vector3(touch.position, 0));
                if (Physics.Raycast(ray, out var hit))
                    ScriptBridge.CallMethod("Game", "ScreenClick", hit.collider.sceneObject.name, hit.collider.sceneObject.tag);
            }
        }
        if (Input.GetKeyDown(KeyCode.Escape) && AppConst.LuaIsInitOK)
            ScriptBridge.CallMethod("Game", "KeyEscape");
    }
}
