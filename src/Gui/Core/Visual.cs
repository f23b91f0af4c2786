namespace Gui;

/// <summary>
/// The drawable half of a widget: its cached geometry in local coordinates and whether it must be built
/// again. Hit testing asks it whether it takes touches at all.
/// </summary>
public sealed class Visual
{
    internal readonly Widget owner;
    // Only the widget's own geometry is cached; world positions and tints are taken afresh at every rebuild.
    internal bool meshInvalid = true;
    internal MeshBuilder? mesh;

    internal Visual(Widget owner) => this.owner = owner;

    /// <summary>When set, touches pass through this object (its children still take them).</summary>
    public bool touchDisabled { get; set; }

    /// <summary>A change of the widget's own geometry (its quads or glyphs, or a colour baked into them).</summary>
    internal void InvalidateMesh()
    {
        meshInvalid = true;
        owner.MarkTreeDirty();
    }

    /// <summary>A change that shows on screen but leaves the own geometry as it is (place, alpha, arrangement).</summary>
    internal void Invalidate() => owner.MarkTreeDirty();
}
