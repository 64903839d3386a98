namespace Kestrel.Engine;

/// <summary>
/// A component on a camera's object that redraws the camera's whole picture through a material after the
/// camera has rendered (ripples, tints). It is asked each frame for the material; null skips the pass.
/// The picture arrives as the material's "_MainTex".
/// </summary>
public interface ICameraPostEffect
{
    Material? PreparePostEffect(Camera camera);
}
