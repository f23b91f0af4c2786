namespace Gui;

/// <summary>
/// The drawable half of a widget: its cached geometry in local coordinates and the flags of what must be
/// rebuilt. Hit testing asks it whether it takes touches at all.
/// </summary>
public sealed class Visual
{
    internal readonly Widget owner;
    internal Invalidation invalid = Invalidation.All;
    internal MeshBuilder? mesh;

    internal Visual(Widget owner) => this.owner = owner;

    /// <summary>When set, touches pass through this object (its children still take them).</summary>
    public bool touchDisabled { get; set; }

    /// <summary>Any widget change that shows on screen marks the tree up to the root.</summary>
    internal void Invalidate(Invalidation what)
    {
        invalid |= what;
        owner.MarkTreeDirty();
    }
}
