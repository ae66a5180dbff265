namespace Reelora.Engine.Core;

/// <summary>A behaviour that moves cameras after routines ran and before late work (camera path drivers).</summary>
public interface ICameraStage
{
    void OnCameraStage();
}
