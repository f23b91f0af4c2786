namespace Engine;

/// <summary>Scene objects showing a built-in mesh with the default material.</summary>
public static class Primitives
{
    private static Material? defaultMaterial;

    /// <summary>The shared white lit material new primitives get.</summary>
    public static Material DefaultMaterial
        => EngineObject.IsAlive(defaultMaterial) ? defaultMaterial! : defaultMaterial = new Material(Shader.Find("Standard")) { name = "Default-Material" };

    public static GameObject Create(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = DefaultMaterial;
        return go;
    }
}
