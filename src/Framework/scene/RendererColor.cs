using Engine;

namespace Game;

/// <summary>Tints every renderer of its object through each renderer's own material copy.</summary>
public class RendererColor : MonoBehaviour
{
    public Renderer[] renderers = Array.Empty<Renderer>();
    public Color mainColor = Color.white;

    public Color MainColor
    {
        get => mainColor;
        set
        {
            if (value == mainColor) return;
            mainColor = value;
            foreach (var r in renderers)
                if (IsAlive(r)) r.material.color = value;
        }
    }

    protected override void Awake() => renderers = GetComponents<Renderer>();
}
