namespace Engine.Gestures;

/// <summary>
/// Picks the scene object under a screen point through a list of cameras, first camera first. An empty list uses
/// the main camera of the moment.
/// </summary>
public sealed class ScreenRaycaster : MonoBehaviour
{
    public Camera[] cameras = Array.Empty<Camera>();

    /// <summary>Layers that can be picked, further narrowed by each camera's event mask.</summary>
    public int layerMask = Physics.DefaultRaycastLayers;

    public bool Raycast(Vector2 screenPosition, out RaycastHit hit)
    {
        hit = default;
        var list = cameras ?? Array.Empty<Camera>();
        if (list.Length == 0)
        {
            var main = Camera.main;
            return main is not null && RaycastThrough(main, screenPosition, out hit);
        }
        foreach (var cam in list)
        {
            if (!EngineObject.IsAlive(cam) || !cam.isActiveAndEnabled) continue;
            if (RaycastThrough(cam, screenPosition, out hit)) return true;
        }
        return false;
    }

    private bool RaycastThrough(Camera cam, Vector2 screenPosition, out RaycastHit hit)
    {
        hit = default;
        if (!cam.pixelRect.Contains(screenPosition)) return false;
        var ray = cam.ScreenPointToRay(screenPosition);
        return Physics.Raycast(ray, out hit, cam.farClipPlane, layerMask & cam.eventMask);
    }
}
