namespace Switchback.Engine;

/// <summary>The camera rig, end of phase 8: places the main camera.</summary>
public interface ICameraRigModule
{
    void PlaceCameras();
}
