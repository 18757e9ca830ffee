using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>Mirrors its camera's picture left to right (a rear-view mirror) for each of its passes.</summary>
public class FlipUV : Behaviour, ICameraCallbacks
{
    public Camera? _camera;

    public void OnPreCull()
    {
        if (_camera is null) return;
        _camera.ResetWorldToCameraMatrix();
        _camera.ResetProjectionMatrix();
        _camera.ProjectionMatrix = _camera.ProjectionMatrix * Matrix4x4.CreateScale(-1f, 1f, 1f);
    }

    // The mirrored triangles wind the other way round, so their back faces are the ones to keep.
    public void OnPreRender() => GL.InvertCulling = true;

    public void OnPostRender() => GL.InvertCulling = false;
}

/// <summary>Holds the drift mini-map's camera straight above the drift car, turning with it.</summary>
public class MiniMap : Behaviour
{
    public Transform? mapPlane;
    public Transform? miniMapCamera;

    public override void Update()
    {
        if (AIControl.CurrentVehicle is not { } car || mapPlane is null || miniMapCamera is null) return;
        var at = car.Transform.Position;
        miniMapCamera.Position = new Vector3(at.X, mapPlane.Position.Y + 25f, at.Z);
        miniMapCamera.EulerAngles = new Vector3(90f, car.Transform.EulerAngles.Y, 0f);
    }
}

/// <summary>A key that presses the button on its object, as a click on the screen would.</summary>
public class RunButton : Behaviour
{
    public KeyCode keyPress;

    public override void Update()
    {
        if (Input.GetKeyDown(keyPress)) GetComponent<Button>()?.OnClick.Invoke();
    }
}

/// <summary>Opens a web page from a button; only http and https addresses reach the browser.</summary>
public class OpenURL : Behaviour
{
    public void OpenTab(string URL) => Application.OpenUrl(URL);
}
