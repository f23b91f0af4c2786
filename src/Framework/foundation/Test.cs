using Core.FS;
using Engine;

namespace Core;

/// <summary>A check component: loads one effect template of the "Effect" package when it starts.</summary>
public sealed class Test : MonoBehaviour
{
    public const string EffectPath = "Assets/Effects/Prefabs/UI/FX_UI_tequanlingqu.prefab";

    public AssetManager? assetManager;

    protected override void Start()
    {
        assetManager = ResourceManager.Instance.Get("Effect");
        // Read as a scene-object template and dropped: the load itself is what is checked.
        _ = assetManager.Load(EffectPath)?.Raw as GameObject;
    }

    protected override void Update() { }
}
