/*
 * Checks that a screen point turned into a ray by the main camera hits the closest active box
 * collider. No frame is run, so the raycasts have to see transforms and activation as they stand
 * at the time of the call.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

public class PhysicsTests : EngineTest
{
    [Fact]
    public void A_ray_through_a_screen_point_hits_the_nearest_box()
    {
        Screen.SetSize(800, 600);
        var camObj = new SceneObject("cam") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        camObj.transform.position = new Vector3(0, 0, -10);
        var near = new SceneObject("near"); near.AddComponent<BoxCollider>(); near.transform.position = new Vector3(0, 0, 0);
        var far = new SceneObject("far"); far.AddComponent<BoxCollider>(); far.transform.position = new Vector3(0, 0, 5);
        var side = new SceneObject("side"); side.AddComponent<BoxCollider>(); side.transform.position = new Vector3(3, 0, 0);

        Assert.Same(cam, Camera.main);
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector3(400, 300, 0)), out var hit));
        Assert.Equal("near", hit.collider.sceneObject.name);
        // The camera is at z = -10 and the unit box's front face at z = -0.5, which gives 9.5.
        Assert.Equal(9.5f, hit.distance, 3);

        // Projecting the box's centre and casting back through that pixel also checks that the two
        // camera conversions are inverses.
        var sidePoint = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(sidePoint), out hit));
        Assert.Equal("side", hit.collider.sceneObject.name);

        Assert.False(Physics.Raycast(cam.ScreenPointToRay(new Vector3(5, 5, 0)), out _));
        near.SetActive(false);
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector3(400, 300, 0)), out hit));
        Assert.Equal("far", hit.collider.sceneObject.name);
    }
}
