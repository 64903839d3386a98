/*
 * Checks how a canvas gets its scale and its place in the world, for overlay canvases and for one
 * tied to a camera. Each test sets up the screen or camera, builds a canvas with the inherited
 * helpers, and calls Frame before reading results, since scale and placement are worked out during
 * a frame. World corners are then compared with screen pixels; corner 0 is the lower left and
 * corner 2 the upper right.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

public class CanvasTests : UITest
{
    /// <summary>
    /// The two candidate scales are width / 1920 and height / 1080. For 2340 × 1080 they are
    /// 1.21875 and 1: match 0 takes the first, match 1 the second, Expand the smaller and Shrink
    /// the larger. For 3840 × 1080 they are 2 and 1, and a match of 0.5 gives √2, a geometric mean
    /// and not 1.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1280, 720, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 0.6666667f)]
    [InlineData(2340, 1080, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(2340, 1080, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1.21875f)]
    [InlineData(3840, 1080, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.4142135f)]
    [InlineData(2340, 1080, CanvasScaler.ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(2340, 1080, CanvasScaler.ScreenMatchMode.Shrink, 0f, 1.21875f)]
    public void Scaler_fits_the_reference_resolution_to_the_screen(int w, int h, CanvasScaler.ScreenMatchMode mode, float match, float expected)
    {
        Screen.SetSize(w, h);
        var c = MakeCanvas();
        var s = c.sceneObject.AddComponent<CanvasScaler>();
        s.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        s.referenceResolution = new Vector2(1920, 1080);
        s.screenMatchMode = mode;
        s.matchWidthOrHeight = match;
        Frame();
        Assert.Equal(expected, c.scaleFactor, 4);
        // The canvas measures itself in scaled units: 2340 / 1.21875 = 1920 wide.
        Assert.Equal(w / expected, c.rectTransform.rect.width, 1);
        Assert.Equal(h / expected, c.rectTransform.rect.height, 1);
    }

    [Fact]
    public void Overlay_canvas_world_space_is_screen_pixels_and_follows_a_resize()
    {
        Screen.SetSize(1280, 720);
        var c = MakeCanvas();
        var s = c.sceneObject.AddComponent<CanvasScaler>();
        s.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        s.referenceResolution = new Vector2(1920, 1080);
        // Anchors and pivot at the upper right pin the box to that screen corner. At 1280 × 720
        // the scale is 2/3, so its 192 units cover 128 pixels; at 1920 × 1080 they cover 192.
        var top = Node(c.transform, "TopRight", Vector2.One, Vector2.One, Vector2.One, new(192, 108), Vector2.Zero);
        Frame();
        var corners = new Vector3[4];
        top.GetWorldCorners(corners);
        Assert.Equal(new Vector3(1280, 720, 0), corners[2]);
        Assert.Equal(1280 - 128, corners[0].X, 3);
        Screen.SetSize(1920, 1080);
        Frame();
        top.GetWorldCorners(corners);
        Assert.Equal(new Vector3(1920, 1080, 0), corners[2]);
        Assert.Equal(1920 - 192, corners[0].X, 3);
    }

    [Fact]
    public void Camera_canvas_stands_in_front_of_its_camera_and_maps_back_to_screen_pixels()
    {
        var camObject = new SceneObject("Cam");
        var cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5;
        // The camera stands off the origin so that a canvas that failed to follow it would miss
        // the expected pixels.
        camObject.transform.position = new Vector3(3, 2, -10);
        var c = MakeCanvas();
        c.renderMode = RenderMode.ScreenSpaceCamera;
        c.worldCamera = cam;
        c.planeDistance = 20;
        var box = Box(c.transform, "Box", 100, 200, 50, 50);
        Frame();
        // Camera depth −10 plus plane distance 20.
        Assert.Equal(10, c.transform.position.Z, 3);
        var corners = new Vector3[4];
        box.GetWorldCorners(corners);
        var screen = cam.WorldToScreenPoint(corners[0]);
        Assert.Equal(100, screen.X, 1);
        Assert.Equal(200, screen.Y, 1);
        // The box spans pixels 100 to 150 across and 200 to 250 up, so x = 120 is inside and x =
        // 160 outside. The camera is passed because the corners are no longer in pixels.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(120, 220), cam));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(160, 220), cam));
    }
}
